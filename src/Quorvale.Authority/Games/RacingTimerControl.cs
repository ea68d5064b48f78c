namespace Quorvale.ServerSide.Game.Racing;

/// <summary>The race's stage countdown: runs down from its length and calls back once when it runs out.</summary>
public sealed class RacingTimerControl
{
    private float _timer;
    private int _maxTime;
    private bool _isTimerOn;
    private Action? _onComplete;

    public bool IsOn => _isTimerOn;

    public void ResetTimer()
    {
        _onComplete = null;
        _isTimerOn = false;
        _timer = 0f;
        _maxTime = 0;
    }

    /// <summary>The seconds elapsed since the countdown (re)started.</summary>
    public float GetCurrentTime() => _maxTime - _timer;

    /// <summary>The seconds left.</summary>
    public float GetTimer() => _timer;

    /// <summary>Starts the countdown over at <paramref name="newTime"/>, unless it already runs that length for that callback.</summary>
    public void UpdateMaxTimer(int newTime, Action? callback)
    {
        if (newTime == _maxTime && callback == _onComplete)
        {
            return;
        }
        _maxTime = newTime;
        _timer = newTime;
        _isTimerOn = newTime != 0;
        _onComplete = callback;
    }

    public void Tick(float deltaTime)
    {
        if (!_isTimerOn)
        {
            return;
        }
        _timer -= deltaTime;
        if (_timer <= 0f)
        {
            _isTimerOn = false;
            var done = _onComplete;
            done?.Invoke();
        }
    }
}
