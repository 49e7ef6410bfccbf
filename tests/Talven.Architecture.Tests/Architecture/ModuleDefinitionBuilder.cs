/*
 * Holds one Cecil module in memory and adds types, fields and methods to it, so tests can read
 * type uses from metadata without compiling source. Type comes first, since Field and
 * MethodReturningTypeOf extend the definitions it hands out. The method bodies are there to be
 * read, not run.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Talven.Tests.Architecture;

/// <summary>Builds small in-memory assemblies whose types use each other in chosen ways.</summary>
public sealed class ModuleDefinitionBuilder
{
    private readonly Dictionary<string, TypeDefinition> _types = new();

    public ModuleDefinitionBuilder(string name) =>
        Module = AssemblyDefinition.CreateAssembly(new AssemblyNameDefinition(name, new Version(1, 0)), name, ModuleKind.Dll).MainModule;

    public ModuleDefinition Module { get; }

    public TypeDefinition Type(string ns, string name)
    {
        // Asking again for the same namespace and name returns the first definition, so the module
        // never gets a duplicate from here.
        if (_types.TryGetValue(ns + "." + name, out var t)) return t;
        t = new TypeDefinition(ns, name, TypeAttributes.Public | TypeAttributes.Class, Module.TypeSystem.Object);
        Module.Types.Add(t);
        return _types[ns + "." + name] = t;
    }

    /// <summary>
    /// The reference is stored as given, so a caller imports a type of another module into this one
    /// first.
    /// </summary>
    public void Field(TypeDefinition owner, string name, TypeReference type) =>
        owner.Fields.Add(new FieldDefinition(name, FieldAttributes.Public, type));

    /// <summary>A method whose body is "return typeof(target);".</summary>
    public void MethodReturningTypeOf(TypeDefinition owner, string name, TypeReference target)
    {
        var systemType = Module.ImportReference(typeof(Type));
        var m = new MethodDefinition(name, MethodAttributes.Public, systemType);
        var il = m.Body.GetILProcessor();
        // The signature says only System.Type, so this token is the one place where the method
        // names its target.
        il.Emit(OpCodes.Ldtoken, target);
        il.Emit(OpCodes.Call, Module.ImportReference(typeof(Type).GetMethod(nameof(System.Type.GetTypeFromHandle))!));
        il.Emit(OpCodes.Ret);
        owner.Methods.Add(m);
    }
}
