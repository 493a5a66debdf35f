using System.Reflection;
using System.Reflection.Emit;

// Linked into the engine's and the game's test projects (the layer and action-door readers).
namespace Varkel.Tests;

/// <summary>
/// Walks a method body's IL and gives the metadata token of every instruction that names a
/// method, field or type (calls, constructions, field access, ldtoken, type tests), with its
/// operand kind; every other operand is stepped over by its size.
/// </summary>
internal static class IlTokens
{
    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IEnumerable<(OperandType kind, int token)> Of(byte[] il)
    {
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE)
            {
                value = (short)(0xFE00 | il[at++]);
            }

            var kind = opCodes[value].OperandType;
            switch (kind)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: at += 8; break;
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return (kind, BitConverter.ToInt32(il, at));
                    at += 4;
                    break;
                default: at += 4; break;
            }
        }
    }
}
