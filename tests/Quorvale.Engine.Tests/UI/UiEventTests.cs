/*
 * Checks that invoking a UiEvent calls its listeners in the order they were added, goes on past
 * one that throws, and works through the list as it stood when the round began.
 */
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class UiEventTests
{
    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run_in_order()
    {
        var calls = new List<string>();
        var plain = new UiEvent();
        plain.AddListener(() => calls.Add("first"));
        plain.AddListener(() => throw new InvalidOperationException("broken"));
        plain.AddListener(() => calls.Add("last"));
        var typed = new UiEvent<int>();
        typed.AddListener(_ => throw new InvalidOperationException("broken"));
        typed.AddListener(v => calls.Add("value " + v));

        using var log = new LogCapture();
        plain.Invoke();
        typed.Invoke(7);

        Assert.Equal(["first", "last", "value 7"], calls);
        // Each throwing listener leaves one entry, from the plain and the typed event alike.
        Assert.Equal(["UI event listener failed", "UI event listener failed"], log.At(LogLevel.Exception));
    }

    [Fact]
    public void A_listener_that_removes_another_does_not_change_the_current_round()
    {
        var calls = new List<string>();
        var uiEvent = new UiEvent<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<string> second = v => calls.Add("second " + v);
        uiEvent.AddListener(v =>
        {
            calls.Add("first " + v);
            uiEvent.RemoveListener(second);
        });
        uiEvent.AddListener(second);

        uiEvent.Invoke("a");
        // The second round tries to remove a listener already gone, which changes nothing.
        uiEvent.Invoke("b");

        Assert.Equal(["first a", "second a", "first b"], calls);
        Assert.Equal(1, uiEvent.ListenerCount);
    }
}
