namespace Quorvale.Engine.UI;

/// <summary>A list of listeners bound to a widget; a failing listener is logged and the others still run.</summary>
public sealed class UiEvent : ListenerList<Action>
{
    public void Invoke() => Raise(0, static (listener, _) => listener());

    protected override string FailureMessage(Action listener) => "UI event listener failed";
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T value) => Raise(value, static (listener, argument) => listener(argument));

    protected override string FailureMessage(Action<T> listener) => "UI event listener failed";
}
