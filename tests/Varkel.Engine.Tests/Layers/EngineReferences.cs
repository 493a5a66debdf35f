using System.Reflection;
using System.Reflection.Emit;

using Varkel.Tests;

namespace Varkel.Engine.Tests.Layers;

/// <summary>
/// Reads which types of an assembly (the engine's, or the game's: the test project of the game
/// compiles this file too) each of its types refers to: its base type and interfaces, the types
/// of its fields, properties, events and method signatures, its attributes, and every type,
/// method and field its method bodies name (closures and async state machines included, since
/// they are nested types of their own).
/// </summary>
internal static class EngineReferences
{
    public const string Root = "Varkel.Engine";

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                  | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The layer a type belongs to: the namespace part right after Varkel.Engine
    /// ("Varkel.Engine.UI.Widgets" → "UI"), or null for a type outside the engine.</summary>
    public static string? LayerOf(Type type) => LayerOf(type, typeof(Varkel.Engine.Hosting.GameHost).Assembly, Root);

    /// <summary>
    /// The layer of a type of <paramref name="assembly"/> whose namespaces start with
    /// <paramref name="root"/>: the namespace part right after the root, "" for the root itself,
    /// or null for a type outside them.
    /// </summary>
    public static string? LayerOf(Type type, Assembly assembly, string root)
    {
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }

        var ns = type.Namespace;
        if (ns == null || type.Assembly != assembly)
        {
            return null;
        }

        if (ns == root)
        {
            return "";
        }

        if (!ns.StartsWith(root + ".", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = ns[(root.Length + 1)..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// Every (from, to) pair of engine types where from names to; the compiler's own helper types
    /// outside the engine's namespaces are left out.
    /// </summary>
    public static IEnumerable<(Type from, Type to)> All(Assembly engine) => All(engine, Root);

    /// <summary>The same pairs for the types of any assembly whose namespaces start with <paramref name="root"/>.</summary>
    public static IEnumerable<(Type from, Type to)> All(Assembly assembly, string root)
    {
        foreach (var type in assembly.GetTypes().Where(t => LayerOf(t, assembly, root) != null))
        {
            var seen = new HashSet<Type>();
            foreach (var used in ReferencedBy(type))
            {
                foreach (var t in Expand(used))
                {
                    if (t.Assembly == assembly && LayerOf(t, assembly, root) != null && seen.Add(t))
                    {
                        yield return (type, t);
                    }
                }
            }
        }
    }

    private static IEnumerable<Type> Expand(Type? t)
    {
        if (t == null)
        {
            yield break;
        }

        if (t.HasElementType)
        {
            foreach (var e in Expand(t.GetElementType()))
            {
                yield return e;
            }

            yield break;
        }
        if (t.IsGenericParameter)
        {
            yield break;
        }

        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            foreach (var a in t.GetGenericArguments())
            {
                foreach (var e in Expand(a))
                {
                    yield return e;
                }
            }
        }
    }

    private static IEnumerable<Type?> ReferencedBy(Type type)
    {
        yield return type.BaseType;
        foreach (var i in type.GetInterfaces())
        {
            yield return i;
        }

        foreach (var a in type.CustomAttributes)
        {
            yield return a.AttributeType;
        }

        foreach (var f in type.GetFields(Declared))
        {
            yield return f.FieldType;
            foreach (var a in f.CustomAttributes)
            {
                yield return a.AttributeType;
            }
        }
        foreach (var p in type.GetProperties(Declared))
        {
            yield return p.PropertyType;
        }

        foreach (var e in type.GetEvents(Declared))
        {
            yield return e.EventHandlerType;
        }

        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi)
            {
                yield return mi.ReturnType;
            }

            foreach (var p in m.GetParameters())
            {
                yield return p.ParameterType;
            }

            foreach (var a in m.CustomAttributes)
            {
                yield return a.AttributeType;
            }

            var body = m.GetMethodBody();
            if (body == null)
            {
                continue;
            }

            foreach (var local in body.LocalVariables)
            {
                yield return local.LocalType;
            }

            foreach (var clause in body.ExceptionHandlingClauses)
            {
                if (clause.Flags == ExceptionHandlingClauseOptions.Clause)
                {
                    yield return clause.CatchType;
                }
            }

            foreach (var t in NamedInBody(m, body.GetILAsByteArray()!))
            {
                yield return t;
            }
        }
    }

    private static IEnumerable<Type?> NamedInBody(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var (_, token) in IlTokens.Of(il))
        {
            var member = module.ResolveMember(token, typeArgs, methodArgs);
            switch (member)
            {
                case Type t: yield return t; break;
                case FieldInfo f:
                    yield return f.DeclaringType;
                    yield return f.FieldType;
                    break;
                case MethodBase m:
                    yield return m.DeclaringType;
                    if (m is MethodInfo mi)
                    {
                        yield return mi.ReturnType;
                        foreach (var g in mi.IsGenericMethod ? mi.GetGenericArguments() : [])
                        {
                            yield return g;
                        }
                    }
                    foreach (var p in m.GetParameters())
                    {
                        yield return p.ParameterType;
                    }

                    break;
            }
        }
    }
}
