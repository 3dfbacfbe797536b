/*
 * Compares the re module with the C version over a fixed table of Lua expressions. xUnit creates
 * ReOracleRun once for the class, and its constructor sends the whole table through Oracle.Run, so
 * lua5.4 is not started again for each row. Rows then supplies row numbers, and the theory uses a
 * number to index Cases, Ours and Theirs alike. No expected values are written down here: what the
 * C module prints is the expectation.
 */
namespace Kovel.Tests.Scripting.Lpeg;

/// <summary>Both runs of the re table, made once per class.</summary>
public sealed class ReOracleRun
{
    /// <summary>
    /// Cases is static, so it is filled before this reads it. If either run throws, for example
    /// because lua5.4 is not installed, the fixture cannot be built and the rows fail together with
    /// that error.
    /// </summary>
    public ReOracleRun() => (Ours, Theirs) = Oracle.Run(ReDifferentialTests.Cases);

    public string[] Ours { get; }

    public string[] Theirs { get; }
}

/// <summary>The documented examples and forms of re, with the C module's re on lua5.4 as the expected answer.</summary>
public sealed class ReDifferentialTests(ReOracleRun run) : IClassFixture<ReOracleRun>
{
    /// <summary>
    /// An entry that starts with "local " is a whole chunk and has to end in its own return
    /// all(...). Any other entry is an expression list that the driver wraps, so several calls
    /// separated by commas share one row and one rendered line. The names re, lpeg, all and err
    /// come from the driver's environment. err turns an expected failure into text, which lets one
    /// row compare several messages; an error outside it would replace the entire row. A \n here is
    /// a real newline in the Lua source, while \\n reaches Lua as an escape.
    /// </summary>
    internal static readonly string[] Cases =
    [
        // The examples of the documentation.
        "re.find('the number 423 is odd', '[0-9]+')",
        "re.gsub('hello World', '[aeiou]', '.')",
        "re.match('the number 423 is odd', '({%a+} / .)*')",
        "re.match('(a(b)((c)))', [[ balanced <- '(' ([^()] / balanced)* ')' ]])",
        "re.compile[[ R <- (!.) -> '' / ({.} R) -> '%2%1' ]]:match('0123456789')",
        "local record = re.compile[[\n  record <- {| field (',' field)* |} (%nl / !.)\n  field <- escaped / nonescaped\n"
            + "  nonescaped <- { [^,\"%nl]* }\n  escaped <- '\"' {~ ([^\"] / '\"\"' -> '\"')* ~} '\"'\n]] "
            + "return all(record:match('a,\"b,c\",\"say \"\"hi\"\"\",,e'))",
        "re.compile([[\n  longstring <- ('[' {:eq: '='* :} '[' close)\n  close <- ']' =eq ']' / . close\n]]):match('[==[]]===]]]]==]===[]')",
        "local p = re.compile[[\n  text <- {~ item* ~}\n  item <- macro / [^()] / '(' item* ')'\n  arg <- ' '* {~ (!',' item)* ~}\n"
            + "  args <- '(' arg (',' arg)* ')'\n  -- now some macros\n  macro <- ('apply' args) -> '%1(%2)'\n"
            + "       / ('add' args) -> '%1 + %2'\n       / ('mul' args) -> '%1 * %2'\n]] return all(p:match('add(mul(a,b), apply(f,x))'))",
        "re.match('hello world', '{| {%a+} (\" \" {%a+})* |}')",
        "re.match('x=12', '{| {:key: %a+ :} \"=\" {:value: %d+ :} |}')",
        "re.compile('{%d+} -> n', { n = tonumber }):match('42')",
        "re.compile('({%d+} (\",\" {%d+})*) ~> add', { add = function(a, b) return a + b end }):match('1,2,3')",
        "re.compile('{[0-9]} => f', { f = function(s, i, c) return i, c .. '!' end }):match('12')",
        "re.compile('\"x\" -> f', { f = function(s) return s:upper() end }):match('x')",
        "re.compile('\"x\" -> t', { t = { x = 'mapped' } }):match('x')",
        "re.compile('%f+', { f = lpeg.S'ab' }):match('abba!')",
        // Each form.
        "re.match('aaab', \"{:x: 'a'+ :} 'b'\"), re.match('aab', \"{:x: 'a' :} =x 'b'\"), re.match('abb', \"{:x: 'a' :} =x\")",
        "re.match('aaaa', \"{'a'^2}\"), re.match('aaaa', \"{'a'^-2}\"), re.match('aaaa', \"{'a'^+2}\"), re.match('aa', \"'a'^3\")",
        "re.match('abc', \"'a' {} 'b' {}\"), re.match('abc', \"{ . } {.}? -> 0\"), re.match('ab', \"{'a'} -> 1 {'b'}\")",
        "re.match('abc', \"({.} {.}) -> 2\"), re.match('abc', '{.} -> {}'), re.match('hello', \"{.} -> '%1%1'\")",
        "re.match('ab', \"'a' &'b'\"), re.match('ac', \"'a' !'b'\"), re.match('ab', \"!'a' .\"), re.match('x', \"''\")",
        "re.match('abc', '{| {.} {:k: . :} |}'), re.match('a,b', \"{~ ('a' -> 'A' / ',' -> ';' / .)* ~}\")",
        "re.match(']-x', '[]-]+'), re.match('a-]', '[a-]+'), re.match('^a', '[^^]'), re.match('aXb', '[a-z%u]+')",
        "re.match('abc', '{%alpha+}'), re.match('abc', '{%W+}'), re.match('\\n', '%nl'), re.match(' \\t x', '%s* {%S}')",
        "re.match(' -- x\\n a', \" -- comment\\n 'a'\"), re.match('abc', '{ [^a] }', 2), re.match('((a)(b))', \"list <- '(' item* ')' item <- <list> / [^()]\")",
        "re.match('x=1;y=22', '{| (name \"=\" {%d+} \";\"?)* |} name <- {%a+}')",
        "lpeg.type(re.compile('a <- ')), re.match('', 'a <- '), lpeg.type(re.compile('&&\"a\"')), lpeg.type(re.compile('  '))",
        "local p = re.compile(\"'a'\") return all(re.compile(p) == p, re.match('ab', p), re.match('ba', lpeg.P'b'))",
        "re.find('the number 423 is odd', '[0-9]+', 13), re.find('the number 423 is odd', '[0-9]+', -5), re.find('abc', '{.}{.}')",
        "re.find('hello', \"'l'\"), re.find('hello', 'l <- \"l\"', -2), re.find('', '\"\"')",
        "re.gsub('hello World', '{[aeiou]}', '<%1>'), re.gsub('hello', \"'l'\", { l = 'Y' })",
        "re.gsub('hello World', '[aeiou]', function(s) return s:upper() end), re.gsub('abc', '[b]', 0)",
        "re.updatelocale(), re.match('abc', '{%a+}')",
        "local n = 0 for i = 1, 600 do n = n + #re.gsub('abc', '{.}', function(c) return c .. i end) + (re.find('xx' .. i, \"'\" .. i .. \"'\") or 0) end return all(n)",
        // Errors.
        "err(re.compile, 'abc')",
        "err(re.match, 'x', '<a>')",
        "err(re.compile, \"a <- 'x' a <- 'y'\")",
        "err(re.compile, '%foo')",
        "err(re.compile, '[%foo]')",
        "err(re.compile, \"'a' -> foo\"), err(re.compile, \"'a' => foo\", {}), err(re.compile, \"'a' ~> foo\")",
        "err(re.compile, '[a-z'), err(re.compile, '('), err(re.compile, \"{: 'x' \"), err(re.compile, \"{~ 'a' \")",
        "err(re.compile, \"'a' 'b' ) 'cdefghijklmnopqrstuvwxyz0123456789'\"), err(re.compile, \"'a' 'b' ) 'cdefghijklmnopqr'\")",
        "err(re.compile, \"'a' 'b' ) 'cdefghijklmnopqrs'\"), err(re.compile, \"'a'^x\"), err(re.compile, \"'a' -> \")",
        "err(re.compile, '[]'), err(re.compile, '[^]'), err(re.compile, '<a'), err(re.compile, '%')",
        "err(re.compile, \"a <- 'x' b\"), err(re.compile, \"x <- 'a' <b>\")",
    ];

    /// <summary>
    /// Yields 0 up to the last index of Cases, so a new entry becomes a test without further
    /// changes. Inserting one in the middle shifts the numbers of the rows after it.
    /// </summary>
    public static TheoryData<int> Rows()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < Cases.Length; i++)
        {
            rows.Add(i);
        }
        return rows;
    }

    /// <summary>
    /// Compares the rendered lines exactly, so the type of a value counts as well: the driver
    /// quotes strings, which makes the string "1" differ from the number 1. The message repeats the
    /// case because the test itself is identified only by its row number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Same_result_as_the_C_module(int row) =>
        Assert.True(run.Theirs[row] == run.Ours[row], $"case: {Cases[row]}\n  C module: {run.Theirs[row]}\n  ours:     {run.Ours[row]}");
}
