using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Talven.Tests.Architecture;

/// <summary>One type of an assembly using another of the same assembly, with where the use was seen.</summary>
public sealed record TypeDependency(string From, string FromNamespace, string To, string ToNamespace, string Via);

/// <summary>
/// Reads which types of an assembly use which others of the same assembly: base types, interfaces,
/// fields, properties, events, signatures, attributes, generic arguments and every type, method and
/// field a method body names (so typeof(...) and calls count as well as declarations).
/// </summary>
public static class TypeDependencies
{
    public static List<TypeDependency> Read(string assemblyPath)
    {
        using var assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        return Read(assembly.MainModule);
    }

    public static List<TypeDependency> Read(ModuleDefinition module)
    {
        var found = new HashSet<TypeDependency>();
        foreach (var type in module.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            var from = Outermost(type);
            Walk(type, (to, via) =>
            {
                if (to.Scope is not ModuleDefinition scope || scope != module) return;
                to = Outermost(to);
                if (to.FullName == from.FullName || to.Name.StartsWith('<')) return;
                found.Add(new TypeDependency(from.FullName, from.Namespace, to.FullName, to.Namespace, via));
            });
        }
        return found.ToList();
    }

    /// <summary>
    /// Hands every type one type's declaration and method bodies name to <paramref name="use"/>, with where
    /// it was seen; generic instances, arrays and the like are taken apart into the types they are made of.
    /// </summary>
    public static void Walk(TypeDefinition type, Action<TypeReference, string> use)
    {
        var sink = new Sink(use);
        sink.Add(type.BaseType, "base type");
        foreach (var i in type.Interfaces) sink.Add(i.InterfaceType, "interface");
        sink.Attributes(type, "attribute");
        foreach (var gp in type.GenericParameters) sink.Constraints(gp);
        foreach (var f in type.Fields) { sink.Add(f.FieldType, "field " + f.Name); sink.Attributes(f, "attribute of " + f.Name); }
        foreach (var p in type.Properties) { sink.Add(p.PropertyType, "property " + p.Name); sink.Attributes(p, "attribute of " + p.Name); }
        foreach (var e in type.Events) sink.Add(e.EventType, "event " + e.Name);
        foreach (var m in type.Methods) sink.Method(m);
    }

    /// <summary>The types an assembly's or module's own attributes name.</summary>
    public static void WalkAttributes(ICustomAttributeProvider provider, Action<TypeReference, string> use) =>
        new Sink(use).Attributes(provider, "assembly attribute");

    // Closures, state machines and lambdas belong to the type that wrote them: they are walked as
    // nested types and reported under the outermost declaring type.
    private static bool IsCompilerMade(TypeDefinition type) => type.DeclaringType is null && type.Name.StartsWith('<');

    public static TypeReference Outermost(TypeReference type)
    {
        while (type.DeclaringType is not null) type = type.DeclaringType;
        return type;
    }

    private sealed class Sink(Action<TypeReference, string> use)
    {
        public void Add(TypeReference? type, string via)
        {
            switch (type)
            {
                case null:
                    return;
                case GenericInstanceType git:
                    Add(git.ElementType, via);
                    foreach (var a in git.GenericArguments) Add(a, via);
                    return;
                case TypeSpecification specialized:
                    Add(specialized.ElementType, via);
                    return;
                case GenericParameter:
                    return;
            }
            use(type, via);
        }

        public void Attributes(ICustomAttributeProvider provider, string via)
        {
            if (!provider.HasCustomAttributes) return;
            foreach (var a in provider.CustomAttributes)
            {
                Add(a.AttributeType, via);
                foreach (var arg in a.ConstructorArguments) Argument(arg, via);
                foreach (var named in a.Properties) Argument(named.Argument, via);
                foreach (var named in a.Fields) Argument(named.Argument, via);
            }
        }

        private void Argument(CustomAttributeArgument arg, string via)
        {
            Add(arg.Type, via);
            switch (arg.Value)
            {
                case TypeReference t:
                    Add(t, via + " (typeof)");
                    break;
                case CustomAttributeArgument boxed:
                    Argument(boxed, via);
                    break;
                case CustomAttributeArgument[] items:
                    foreach (var item in items) Argument(item, via);
                    break;
            }
        }

        public void Constraints(GenericParameter gp)
        {
            foreach (var c in gp.Constraints) Add(c.ConstraintType, "generic constraint");
        }

        public void Method(MethodDefinition m)
        {
            string where = "method " + m.Name;
            Add(m.ReturnType, where);
            foreach (var p in m.Parameters) Add(p.ParameterType, where);
            foreach (var gp in m.GenericParameters) Constraints(gp);
            Attributes(m, "attribute of " + m.Name);
            if (!m.HasBody) return;
            foreach (var v in m.Body.Variables) Add(v.VariableType, where);
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference t:
                        Add(t, where);
                        break;
                    case MethodReference mr:
                        Add(mr.DeclaringType, where);
                        Add(mr.ReturnType, where);
                        foreach (var p in mr.Parameters) Add(p.ParameterType, where);
                        if (mr is GenericInstanceMethod gim)
                            foreach (var a in gim.GenericArguments) Add(a, where);
                        break;
                    case FieldReference fr:
                        Add(fr.DeclaringType, where);
                        Add(fr.FieldType, where);
                        break;
                }
            }
        }
    }
}
