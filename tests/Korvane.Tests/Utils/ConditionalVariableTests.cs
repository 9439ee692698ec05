/*
 * Checks values that are chosen by conditions when they are read: ConditionalVariable picks
 * between two values, and QueryVariable takes the first of several whose condition holds, or else
 * a fallback. The conditions read the fields a and b, so a test can flip them after building a
 * query and see the next read change. Further tests cover caching, where writes go, and the
 * failure cases.
 */
using Korvane.Utils;

namespace Korvane.Tests.Utils;

public class ConditionalVariableTests
{
    private bool a;
    private bool b;

    /// <summary>
    /// The lambdas capture this instance and not the present values of a and b, so later changes to
    /// the fields are seen. Order matters: 2 is tried before 3, and 1 answers when neither holds.
    /// </summary>
    private QueryVariable<int> BuildTwoThreeOne(bool staticCache = false) =>
        new QueryVariableBuilder<int>()
            .AddConditional(2, () => a)
            .AddConditional(3, () => b)
            .Fallback(1)
            .StaticCache(staticCache)
            .QueryVariable;

    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 3)]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 1)]
    public void Query_AnswersTheFirstHoldingCondition_ElseTheFallback(bool holdsA, bool holdsB, int expected)
    {
        var query = BuildTwoThreeOne();
        a = holdsA;
        b = holdsB;

        Assert.Equal(expected, query.Value);
    }

    /// <summary>
    /// The cache is filled by the first read, not when the query is built, which is why b may be
    /// set afterwards. After ClearCache the conditions are evaluated again, and a now gives 2.
    /// </summary>
    [Fact]
    public void StaticCache_FixesTheFirstAnswer_UntilClearCache()
    {
        var query = BuildTwoThreeOne(staticCache: true);
        b = true;
        Assert.Equal(3, query.Value);

        a = true;
        b = false;
        Assert.Equal(3, query.Value);

        query.ClearCache();
        Assert.Equal(2, query.Value);
    }

    [Fact]
    public void WithoutStaticCache_ConditionsRunEveryRead_ButTheLastChoiceIsRemembered()
    {
        int calls = 0;
        var query = new QueryVariableBuilder<int>().AddConditional(2, () => { calls++; return a; }).Fallback(1).QueryVariable;
        a = true;
        Assert.Equal(2, query.Value);
        Assert.Equal(2, query.Value);
        Assert.Equal(2, calls);

        // Switching the cache on later uses the choice from the last read: a is now false, yet 2
        // comes back and the condition is not run again.
        query.StaticCache = true;
        a = false;
        Assert.Equal(2, query.Value);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The builder's values are constants without a setter, so a write is dropped without an error,
    /// whether a condition or the fallback is selected.
    /// </summary>
    [Fact]
    public void WritingABuiltQuery_ChangesNothing()
    {
        var query = BuildTwoThreeOne();
        a = true;

        query.Value = 99;

        Assert.Equal(2, query.Value);
        a = false;
        query.Value = 99;
        Assert.Equal(1, query.Value);
    }

    /// <summary>
    /// Reading and writing are separate: the setter receives 7, but the value stays the constant 5.
    /// </summary>
    [Fact]
    public void Variable_WithASetter_ReportsTheWrite_AndStillReadsItsValue()
    {
        var written = new List<int>();
        var variable = new ConditionalVariable<int>.Variable(5, written.Add);

        variable.Value = 7;

        Assert.Equal(new[] { 7 }, written);
        Assert.Equal(5, variable.Value);
    }

    /// <summary>
    /// A write goes to the side the condition selects at that moment. With a true, 9 reaches
    /// stored; with a false, 12 goes to the constant -1, which ignores it.
    /// </summary>
    [Fact]
    public void Variable_WithGetterAndSetter_StandsForAStoredValue()
    {
        int stored = 4;
        var conditional = new ConditionalVariable<int>(
            new ConditionalVariable<int>.Variable(() => stored, v => stored = v),
            new ConditionalVariable<int>.Variable(-1),
            () => a);

        a = true;
        conditional.Value = 9;
        Assert.Equal(9, stored);

        a = false;
        conditional.Value = 12;
        Assert.Equal(9, stored);
        Assert.Equal(-1, conditional.Value);
    }

    [Fact]
    public void ConditionalVariable_WithNullCondition_AlwaysUsesItsTrueValue()
    {
        var conditional = new ConditionalVariable<string>("yes", "no", null);

        Assert.Equal("yes", conditional.Value);
    }

    /// <summary>
    /// A null condition counts as true for a ConditionalVariable read on its own, but a query
    /// rejects it. A missing fallback is an error only when it is needed, so here the one condition
    /// returns false.
    /// </summary>
    [Fact]
    public void Query_FailsClearly_OnANullConditionOrWithoutAFallback()
    {
        var withNullCondition = new QueryVariable<int>(new ConditionalVariable<int>.Variable(1), new ConditionalVariable<int>(2, 0, null));
        var withoutFallback = new QueryVariableBuilder<int>().AddConditional(2, () => false).QueryVariable;

        Assert.Throws<InvalidOperationException>(() => withNullCondition.Value);
        Assert.Throws<InvalidOperationException>(() => withoutFallback.Value);
    }

    /// <summary>
    /// The query keeps its own copy, so clearing the caller's list afterwards neither changes the
    /// answer nor empties Variables.
    /// </summary>
    [Fact]
    public void QueryConstructor_CopiesTheList()
    {
        var list = new List<ConditionalVariable<int>> { new(2, 0, () => true) };
        var query = new QueryVariable<int>(new ConditionalVariable<int>.Variable(1), list);

        list.Clear();

        Assert.Equal(2, query.Value);
        Assert.Single(query.Variables);
    }
}
