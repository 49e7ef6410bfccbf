/*
 * Hands the arguments and both console streams to ContentToolCommands, whose result becomes the
 * exit code.
 */
using Talven.ContentTool;

return ContentToolCommands.Run(args, Console.Out, Console.Error);
