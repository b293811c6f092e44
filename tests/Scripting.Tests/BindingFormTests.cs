/*
 * Runs small Lua chunks against the Forms fixture and checks how calls from Lua are bound to C#
 * methods and properties. The theories hand their chunk to Run, which executes it in a fresh
 * LuaEnv and flattens the results into one string, so a row is just a chunk and its expected text.
 * The two failure theories let the LuaException escape from Run and look for a fragment of its
 * message.
 */
namespace Scripting.Tests;

/// <summary>Out parameters beside shorter overloads, Lua tables as C# collections, generic methods.</summary>
public class BindingFormTests
{
    /// <summary>
    /// Puts the locals F and S in front of the body, so rows can use them without declaring them.
    /// Results are joined by single spaces in return order. Null becomes nil and booleans are
    /// lower-cased by hand, because .NET would print True and False where the rows use Lua's
    /// spelling.
    /// </summary>
    private static string Run(string body)
    {
        using var env = new LuaEnv();
        var r = env.DoString("local F = clr.Scripting.Tests.Fixtures.Forms\nlocal S = clr.System\n" + body);
        return string.Join(" ", r.Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => v.ToString() }));
    }

    /// <summary>
    /// The C# return value comes first and the out values follow it: Where('app/a/b') yields the
    /// string, then true, then 2. The last row assigns to one local, and Lua drops the extra result
    /// there.
    /// </summary>
    [Theory]
    [InlineData("return F.Exists('app/x')", "true true")]
    [InlineData("return F.Exists('data/x')", "true false")]
    [InlineData("return F.Exists('')", "false false")]
    [InlineData("return F.Where('app/a/b')", "at app/a/b true 2")]
    [InlineData("local ok = F.Exists('app/x') return ok", "true")]
    public void TheOverloadWithOutParametersAnswersAndGivesThemAsExtraResults(string chunk, string expected)
        => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Lua positions start at 1 but the converted collection keeps C# indexing, so F.Names[1] of
    /// {'p', 'q'} is q. The rows that assign a property read it back to show that setters convert
    /// tables too.
    /// </summary>
    [Theory]
    [InlineData("return F.Array({'a', 'b', 'c'})", "array a,b,c")]
    [InlineData("return F.Array({})", "array ")]
    [InlineData("return F.List({1, 2, 3})", "list 1,2,3")]
    [InlineData("return F.IList({1, 2.5})", "ilist 1,2.5")]
    [InlineData("return F.ReadOnly({'x', 'y'})", "readonly x,y")]
    [InlineData("return F.Sequence({7, 8})", "enumerable 7,8")]
    [InlineData("return F.Nested({{1, 2}, {3}})", "nested 1,2|3")]
    [InlineData("return F.Dict({b = 2, a = 1})", "dict a=1,b=2")]
    [InlineData("local I = clr.Scripting.Tests.Fixtures.Item return F.ReadOnlyDict({k = I('kay')})", "items k=kay")]
    [InlineData("return F.Pick({})", "table")]  // a LuaTable parameter still takes the table itself
    [InlineData("F.Names = {'p', 'q'} return F.Names.Count, F.Names[1]", "2 q")]
    [InlineData("F.Counts = {4, 5, 6} return #F.Counts", "3")]
    [InlineData("F.Labels = {en = 'hi'} return F.Labels['en']", "hi")]
    public void LuaTablesConvertToCollections(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Element positions in these messages are Lua's, counted from 1, so the bad second value is
    /// reported as [2]; string keys appear quoted.
    /// </summary>
    [Theory]
    [InlineData("return F.List({1, 'two'})", "element [2]: integer expected, got string")]
    [InlineData("return F.List({1, 2.5})", "element [2]: number has no integer representation")]
    [InlineData("return F.Dict({1, 2})", "cannot convert a table with a integer key")]
    [InlineData("return F.Dict({a = 'x'})", "element [\"a\"]: integer expected, got string")]
    public void TablesThatDoNotFitSayWhichElement(string chunk, string expected)
        => Assert.Contains(expected, Assert.Throws<LuaException>(() => Run(chunk)).Message);

    /// <summary>
    /// A Lua integer infers Int64 and a float infers Double. Typed CLR objects carry their own
    /// argument: ToArray on a List of Int32 lets First infer its type, which a bare table cannot
    /// do.
    /// </summary>
    [Theory]
    [InlineData("return F.Swap(1, 2)", "2 1")]
    [InlineData("return F.Swap('a', 'b')", "b a")]
    [InlineData("return F.Kind(1)", "Int64")]
    [InlineData("return F.Kind(1.5)", "Double")]
    [InlineData("return F.Kind('s')", "plain string")]          // a plain overload that fits is as good as an inferred one
    [InlineData("return F.Kind(true, 2)", "Boolean+Int64")]
    [InlineData("local l = clr.generic(S.Collections.Generic.List, S.Int32)() l:Add(9) return F.First(l:ToArray())", "9")]
    [InlineData("local l = clr.generic(S.Collections.Generic.List, S.String)() l:Add('z') return F.Count(l)", "String x1")]
    [InlineData("local b = clr.Scripting.Tests.Fixtures.Box() return b:Hold(3)", "box holds Int64 3")]
    [InlineData("return F.Named(clr.Scripting.Tests.Fixtures.Item('kay'))", "kay")]
    public void GenericMethodsInferTheirTypeArguments(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Naming the type overrides inference, so Kind reports Int32 for 7 instead of Int64. An
    /// instance method obtained this way takes its receiver as the first argument, as in B() before
    /// 'x'. The rawequal row requires that asking twice for the same closed method gives the
    /// identical Lua value.
    /// </summary>
    [Theory]
    [InlineData("return clr.generic(F, 'First', S.Int32)({5, 6})", "5")]   // a table for T[] once T is given
    [InlineData("return clr.generic(F, 'Kind', S.Int32)(7)", "Int32")]
    [InlineData("return clr.generic(F, 'Kind', S.String, S.Double)('a', 1)", "String+Double")]
    [InlineData("return clr.generic(F, 'Swap', S.Double)(1, 2)", "2 1")]
    [InlineData("return clr.generic(F, 'Make', clr.Scripting.Tests.Fixtures.Item)().Name", "unnamed")]
    [InlineData("return clr.generic(F, 'Count', S.Int32)({1, 2, 3})", "Int32 x3")]
    [InlineData("local B = clr.Scripting.Tests.Fixtures.Box return clr.generic(B, 'Hold', S.String)(B(), 'x')", "box holds String x")]
    [InlineData("return rawequal(clr.generic(F, 'Kind', S.Int32), clr.generic(F, 'Kind', S.Int32))", "true")]
    public void GenericMethodsTakeExplicitTypeArguments(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Inference fails when a table gives no element type, when no argument mentions the type, or
    /// when two arguments disagree, as 1 and 'b' do in Swap. The rows using clr.generic fail on
    /// lookup or on converting the argument instead.
    /// </summary>
    [Theory]
    [InlineData("return F.First({1, 2})", "cannot infer the type arguments of 'First'")]
    [InlineData("return F.Make()", "cannot infer the type arguments of 'Make'")]
    [InlineData("return F.Swap(1, 'b')", "cannot infer the type arguments of 'Swap'")]
    [InlineData("return clr.generic(F, 'Make', S.String)()", "has no generic method 'Make' that takes the type arguments (System.String)")]
    [InlineData("return clr.generic(F, 'Nope', S.Int32)", "has no generic method 'Nope'")]
    [InlineData("return clr.generic(F, 'Kind', S.Int32)('text')", "bad argument #1: integer expected, got string")]
    public void GenericCallsThatCannotBeClosedSaySo(string chunk, string expected)
        => Assert.Contains(expected, Assert.Throws<LuaException>(() => Run(chunk)).Message);
}
