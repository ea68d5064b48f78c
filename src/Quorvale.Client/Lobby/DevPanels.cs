using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using EngineLog = Quorvale.Engine.Logging.Log;

/// <summary>An in-scene log panel: every log message but warnings and debug detail, newest at the bottom.</summary>
public sealed class INGDebugger : Behaviour
{
    /// <summary>Oldest text is dropped past this length so the panel stays light.</summary>
    public const int MaxCharacters = 20000;

    public Text? _textMeshProUGUI { get; set; }

    public ScrollRect? _scrollRect { get; set; }

    protected override void Awake() => Log("Debugger Started and working");

    protected override void OnEnable() => EngineLog.MessageLogged += OnMessage;

    protected override void OnDisable() => EngineLog.MessageLogged -= OnMessage;

    private void OnMessage(LogEntry entry)
    {
        if (entry.Level is LogLevel.Warning or LogLevel.Debug)
        {
            return;
        }
        // Log lines may come from worker threads; the panel changes on the main thread.
        if (MainThreadQueue.IsMainThread)
        {
            Log(entry.Message);
        }
        else
        {
            MainThreadQueue.Enqueue(() => Log(entry.Message));
        }
    }

    public void Log(string text)
    {
        if (_textMeshProUGUI is null || !_textMeshProUGUI)
        {
            return;
        }
        var all = _textMeshProUGUI.text + "<br>" + TextLayout.Escape(text);
        if (all.Length > MaxCharacters)
        {
            var cut = all.IndexOf("<br>", all.Length - MaxCharacters, StringComparison.Ordinal);
            all = cut > 0 ? all[cut..] : all[^MaxCharacters..];
        }
        _textMeshProUGUI.text = all;
        if (_scrollRect is not null && _scrollRect)
        {
            _scrollRect.verticalNormalizedPosition = 0f;
        }
    }

    public void ClearDebugger()
    {
        if (_textMeshProUGUI is not null && _textMeshProUGUI)
        {
            _textMeshProUGUI.text = string.Empty;
        }
    }
}

/// <summary>A frame-rate counter averaged over a configurable period.</summary>
public sealed class Stats : Behaviour
{
    public float PropertiesUpdateTime { get; set; } = 1f;

    public Text? FPSOutput { get; set; }

    public float TimeCounter { get; private set; }

    public float FPSValuesAccumulator { get; private set; }

    public float MilisecondsValuesAccumulator { get; private set; }

    public int IterationsAccumulator { get; private set; } = 1;

    protected override void Update() => Tick(Time.deltaTime);

    internal void Tick(float frameTime)
    {
        TimeCounter += frameTime;
        if (TimeCounter >= PropertiesUpdateTime)
        {
            TimeCounter = 0;
            var fps = FPSValuesAccumulator / (IterationsAccumulator == 0 ? 1 : IterationsAccumulator);
            if (FPSOutput is not null && FPSOutput)
            {
                FPSOutput.text = "FPS: " + fps.ToString("##.##", CultureInfo.InvariantCulture);
            }
            FPSValuesAccumulator = 0;
            MilisecondsValuesAccumulator = 0;
            IterationsAccumulator = 0;
        }
        else if (frameTime > 0)
        {
            FPSValuesAccumulator += 1f / frameTime;
            MilisecondsValuesAccumulator += frameTime;
            IterationsAccumulator++;
        }
    }
}

/// <summary>Shows the local time (short form) every frame.</summary>
public sealed class TimeDisplay : Behaviour
{
    public Text? timeText { get; set; }

    /// <summary>The clock; tests pin it.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    protected override void Update()
    {
        if (timeText is not null && timeText)
        {
            timeText.text = string.Format(CultureInfo.InvariantCulture, "{0:t}", Now());
        }
    }
}

/// <summary>F11 switches between full screen and a window of three quarters of the display.</summary>
public sealed class FullscreenResAdjust : Behaviour
{
    public bool isFullscreen { get; private set; }

    /// <summary>Asks the window for a size; the window host sets it.</summary>
    public static Action<int, int>? SetWindowSize { get; set; }

    protected override void Start()
    {
        isFullscreen = Screen.fullScreen;
        UpdateRes();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F11))
        {
            isFullscreen = !isFullscreen;
            UpdateRes();
        }
    }

    public void UpdateRes()
    {
        if (isFullscreen)
        {
            StartRoutine(GoFullScreen());
            return;
        }
        Screen.fullScreen = false;
        // The display's resolution, not the window's: otherwise every visit to the lobby would shrink the window again.
        var (width, height) = Screen.currentResolution;
        SetWindowSize?.Invoke((int)MathF.Round(width * 0.75f), (int)MathF.Round(height * 0.75f));
    }

    private static IEnumerator GoFullScreen()
    {
        Screen.fullScreen = false;
        yield return null;
        Screen.fullScreen = true;
    }
}

/// <summary>Window ghosting is a desktop Windows matter; there is nothing to do elsewhere.</summary>
public static class WindowsUtils
{
    public static void DisableWindowGhosting()
    {
    }
}
