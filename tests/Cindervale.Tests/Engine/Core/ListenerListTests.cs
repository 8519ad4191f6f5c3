using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

public sealed class ListenerListTests
{
    [Fact]
    public void AnInvokeCallsTheListenersAsTheyWereWhenItBeganEvenWhenTheyChangeOrNestOrThrow()
    {
        var list = new ListenerList<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add($"late {v}");
        Action<int>? first = null;
        first = v =>
        {
            calls.Add($"first {v}");
            // changes made by a listener are for the next invoke
            list.RemoveListener(first!);
            list.AddListener(late);
            if (v == 1) list.Invoke(2);
        };
        list.AddListener(first);
        list.AddListener(_ => throw new InvalidOperationException("a broken listener"));
        list.AddListener(v => calls.Add($"last {v}"));

        list.Invoke(1);
        // the nested invoke saw the list as the first listener left it; the throwing one stopped neither
        Assert.Equal(["first 1", "last 2", "late 2", "last 1"], calls);

        calls.Clear();
        list.Invoke(3);
        Assert.Equal(["last 3", "late 3"], calls);
    }
}
