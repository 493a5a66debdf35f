using System.Reflection;
using System.Reflection.Emit;

using Varkel.Tests;

namespace Varkel.Game.Tests.Actions;

/// <summary>
/// Reads the methods a compiled type calls: every method its method bodies name (calls, virtual
/// calls, constructions and method groups handed to delegates), closures and async state machines
/// included, since they are nested types of their own.
/// </summary>
internal static class CalledMembers
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
                                          | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The outermost type a (nested) type is declared in.</summary>
    public static Type Outermost(Type type)
    {
        while (type.IsNested)
        {
            type = type.DeclaringType!;
        }

        return type;
    }

    /// <summary>Every (caller, called method) pair of the type and the types nested in it.</summary>
    public static IEnumerable<(Type caller, MethodBase called)> Of(Type type)
    {
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method.GetMethodBody()?.GetILAsByteArray() is not { } il)
            {
                continue;
            }

            foreach (var called in Calls(method, il))
            {
                yield return (type, called);
            }
        }

        foreach (var nested in type.GetNestedTypes(Declared))
        {
            foreach (var pair in Of(nested))
            {
                yield return pair;
            }
        }
    }

    private static IEnumerable<MethodBase> Calls(MethodBase method, byte[] il)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var (kind, token) in IlTokens.Of(il))
        {
            if (kind == OperandType.InlineMethod && module.ResolveMethod(token, typeArgs, methodArgs) is { } called)
            {
                yield return called;
            }
        }
    }
}
