/*
 * Uses reflection to find any reference from the mathematics namespace to other Sandbox
 * namespaces. The test goes through each type's fields, return types and parameters with Above,
 * and through method bodies with Uses, which decodes the IL and resolves the members it names.
 * Findings are gathered as text, so one failure lists them together.
 */
using System.Reflection;
using System.Reflection.Emit;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

/// <summary>Mathematics is the ground floor: no signature or method body in it may reach the rest of the engine.</summary>
public class GroundFloorTests
{
    const string Floor = "Sandbox.Engine.Mathematics";

    /// <summary>
    /// Keyed by the opcode's numeric value, so the IL walk can look up how long each operand is.
    /// </summary>
    static readonly Dictionary<short, OpCode> opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>
    /// Peels arrays, references and pointers down to the element type, and looks into generic
    /// arguments at each level, so a list of arrays of an engine type is found too. Null gives
    /// false.
    /// </summary>
    static bool Above(Type? t)
    {
        for (; t is not null; t = t.IsArray || t.IsByRef || t.IsPointer ? t.GetElementType() : null)
        {
            if (t.IsGenericType && t.GetGenericArguments().Any(Above)) return true;
            var ns = t.Namespace ?? "";
            if (ns.StartsWith("Sandbox.", StringComparison.Ordinal) && !ns.StartsWith(Floor, StringComparison.Ordinal)) return true;
            if (t.IsArray || t.IsByRef || t.IsPointer) continue;
            return false;
        }
        return false;
    }

    static IEnumerable<string> Uses(MethodBase m)
    {
        // Abstract and other methods without an IL body have nothing to scan.
        var body = m.GetMethodBody()?.GetILAsByteArray();
        if (body is null) yield break;
        // Tokens in generic code may refer to type parameters, which can only be resolved with the
        // arguments of the type and the method.
        Type[]? targs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? margs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < body.Length;)
        {
            // 0xFE marks a two-byte opcode: the bytes FE 01 become 0xFE01, a negative short, which
            // matches the key in the table.
            short code = body[i] == 0xFE ? (short)(0xFE00 | body[i + 1]) : body[i];
            i += body[i] == 0xFE ? 2 : 1;
            var op = opcodes[unchecked(code > 0xFF ? (short)(ushort)code : code)];
            // Operand length in bytes. A switch holds a count followed by that many four-byte
            // targets, so 3 targets take 4 + 12 = 16. A wrong size would make the walk read
            // operands as opcodes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(body, i),
                _ => 4,
            };
            // These operands hold tokens for members. String and signature tokens are also four
            // bytes long but name no member, so they are skipped.
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                var member = m.Module.ResolveMember(BitConverter.ToInt32(body, i), targs, margs);
                // A type stands for itself; a method or field is judged by the type that declares
                // it.
                var owner = member as Type ?? member?.DeclaringType;
                if (Above(owner)) yield return $"{m.DeclaringType?.Name}.{m.Name} uses {owner!.FullName}.{member!.Name}";
            }
            i += size;
        }
    }

    [Fact]
    public void Mathematics_reads_nothing_above_it()
    {
        var types = typeof(GameRandom).Assembly.GetTypes().Where(t => t.Namespace == Floor).ToArray();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        foreach (var t in types)
        {
            foreach (var f in t.GetFields(all)) if (Above(f.FieldType)) found.Add($"{t.Name}.{f.Name}: {f.FieldType.FullName}");
            // GetMethods leaves constructors out, yet field initialisers compile into them, so
            // they are added. Property accessors are already among the methods.
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi && Above(mi.ReturnType)) found.Add($"{t.Name}.{m.Name} returns {mi.ReturnType.FullName}");
                foreach (var p in m.GetParameters()) if (Above(p.ParameterType)) found.Add($"{t.Name}.{m.Name}({p.ParameterType.FullName})");
                found.AddRange(Uses(m));
            }
        }
        Assert.Empty(found);
        // Without this, a renamed namespace would leave no types to scan and the test would pass
        // having checked nothing.
        Assert.NotEmpty(types);
    }
}
