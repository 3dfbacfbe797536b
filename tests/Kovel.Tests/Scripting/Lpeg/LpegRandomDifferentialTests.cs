/*
 * Builds 2000 match calls as Lua source from a seeded generator and checks that both modules
 * render the same result for them. The whole batch goes through Oracle.Run in one call, so lua5.4
 * starts only once. Patterns that raise an error count too, since the error text is compared like
 * a value.
 */
using System.Text;

namespace Kovel.Tests.Scripting.Lpeg;

/// <summary>Random patterns over a small alphabet, matched by our module and by the C module on lua5.4.</summary>
public sealed class LpegRandomDifferentialTests
{
    private static readonly string[] Atoms = ["P'a'", "P'b'", "P'ab'", "S'abc'", "R'ab'", "P(0)", "P(1)", "P(2)", "P(-1)", "Cp()", "Cc(7)", "Cc(1, 2)"];

    /// <summary>
    /// Follows one operand down to depth 0 and adds at most one more per level, so depth 5 gives up
    /// to 32 atoms. Random draws happen in evaluation order; adding or moving one changes the later
    /// cases for the same seed.
    /// </summary>
    private static string Gen(Random r, int depth)
    {
        if (depth == 0)
        {
            return Atoms[r.Next(Atoms.Length)];
        }
        string a = Gen(r, depth - 1);
        // Next(22) gives 0 to 21. Sequence and choice own two numbers each, so they come up twice
        // as often, and the default arm handles 21.
        return r.Next(22) switch
        {
            0 or 1 => $"({a} * {Gen(r, depth - 1)})",
            2 or 3 => $"({a} + {Gen(r, depth - 1)})",
            4 => $"({a} - {Gen(r, depth - 1)})",
            5 => $"({a})^{r.Next(-2, 3)}",
            6 => $"#{a}",
            7 => $"-({a})",
            8 => $"C({a})",
            9 => $"Ct({a})",
            10 => $"Cs({a})",
            11 => $"Cg({a}, 'g')",
            12 => $"({a} * Cb'g')",
            13 => $"({a} / '<%0>')",
            14 => $"({a} / function(...) return select('#', ...), ... end)",
            // No extra values here: the C module's assertions trip on some of them (they are in the fixed table).
            15 => $"Cmt({a}, function(s, i, ...) return select('#', ...) < 3 and i end)",
            16 => $"(B(S'ab') * {a})",
            17 => $"Cf(Cc(0) * {a}, function(acc, ...) return acc + select('#', ...) end)",
            18 => $"P{{ 'S', S = P'a' * V'S' + {a} * V'T', T = {Gen(r, depth - 1)} + P'b' }}",
            19 => $"({a} / 1)",
            20 => $"Cg({a})",
            _ => $"P{{ V'X' * {a}, X = (S'ab' * V'X')^-1 }}",
        };
    }

    [Fact]
    public void Random_patterns_give_the_same_results_as_the_C_module()
    {
        var r = new Random(20261225);
        var cases = new List<string>();
        for (int n = 0; n < 2000; n++)
        {
            var subject = new StringBuilder();
            for (int j = r.Next(0, 7); j > 0; j--)
            {
                subject.Append((char)('a' + r.Next(3)));
            }
            // Depth runs from 1 to 5 and the start position from -2 to 2, so negative and
            // out-of-range starts are covered.
            cases.Add($"match({Gen(r, r.Next(1, 6))}, '{subject}', {r.Next(-2, 3)}, 'extra')");
        }
        (string[] ours, string[] theirs) = Oracle.Run(cases);
        var differences = new List<string>();
        for (int i = 0; i < cases.Count; i++)
        {
            if (ours[i] != theirs[i])
            {
                differences.Add($"{cases[i]}\n  C module: {theirs[i]}\n  ours:     {ours[i]}");
            }
        }
        Assert.True(differences.Count == 0, $"{differences.Count} of {cases.Count} differ:\n" + string.Join("\n", differences.Take(8)));
    }
}
