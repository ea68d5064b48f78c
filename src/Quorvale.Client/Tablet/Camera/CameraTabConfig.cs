/*
 * Holds the camera page's settings and turns the content file into values the page can use. Load
 * reads the file or falls back to BuiltIn, drops unusable entries, refills any list left empty and
 * corrects the preview scale. FilterEntry.ToProfile later turns a chosen look into a volume
 * profile, doing its own checks on gain and vignette.
 */
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Tablet;

/// <summary>The camera page's choices as content/tablet/Camera.json writes them: picture sizes, looks, preview size.</summary>
public sealed class CameraTabConfig
{
    public const string File = "tablet/Camera.json";

    /// <summary>The live preview's size against the 1920 x 1080 frame (1 = full size); the saved picture keeps its own size.</summary>
    public float PreviewScale { get; set; } = 1f;

    public List<ResolutionEntry> Resolutions { get; set; } = [];

    public List<FilterEntry> Filters { get; set; } = [];

    public sealed class ResolutionEntry
    {
        public string Name { get; set; } = string.Empty;

        public int Width { get; set; }

        public int Height { get; set; }

        /// <summary>
        /// Demands a width of exactly twice the height: 2048x1024 passes, 1920x1080 is dropped by
        /// Load.
        /// </summary>
        public bool Is360 { get; set; }

        public string Message { get; set; } = string.Empty;
    }

    public sealed class FilterEntry
    {
        public string Name { get; set; } = string.Empty;

        public float Saturation { get; set; } = 1f;

        public float Contrast { get; set; } = 1f;

        /// <summary>
        /// Red, green and blue factors. Any other number of values, or null, counts as white in
        /// ToProfile.
        /// </summary>
        public float[] Gain { get; set; } = [1f, 1f, 1f];

        public float Vignette { get; set; }

        public VolumeProfile ToProfile() => new()
        {
            name = Name,
            ColorMatrix = VolumeProfile.Grade(Saturation, Contrast, Gain is { Length: 3 } g ? new Color(g[0], g[1], g[2]) : Color.white),
            Vignette = Math.Clamp(Vignette, 0f, 1f),
        };
    }

    /// <summary>The shipped choices; entries that make no sense are logged and left out, and a missing file gives the built-in ones.</summary>
    public static CameraTabConfig Load()
    {
        var config = ContentFolder.TryLoadAsset<CameraTabConfig>(File, out var loaded) ? loaded : BuiltIn();
        config.Resolutions.RemoveAll(r =>
        {
            // Sides from 1 to 8192 are accepted. The null test comes first because a list in the
            // file may hold null entries, which is also why the log line uses r?.
            var bad = r is null || r.Width is <= 0 or > 8192 || r.Height is <= 0 or > 8192 || (r.Is360 && r.Width != 2 * r.Height);
            if (bad)
            {
                Log.Error($"Camera resolution skipped [{r?.Name}] [{r?.Width}x{r?.Height}]");
            }
            return bad;
        });
        config.Filters.RemoveAll(f => f is null);
        // Runs after the filtering, so a list whose entries were all rejected is refilled too.
        // Each list is judged alone: good filters survive when only the resolutions are empty.
        if (config.Resolutions.Count == 0 || config.Filters.Count == 0)
        {
            var builtIn = BuiltIn();
            config.Resolutions = config.Resolutions.Count == 0 ? builtIn.Resolutions : config.Resolutions;
            config.Filters = config.Filters.Count == 0 ? builtIn.Filters : config.Filters;
        }
        // NaN fails both range comparisons, so it needs the finite test. 0.5 is kept; 0 and 1.5
        // become 1.
        if (!float.IsFinite(config.PreviewScale) || config.PreviewScale is <= 0f or > 1f)
        {
            config.PreviewScale = 1f;
        }
        return config;
    }

    /// <summary>
    /// Makes new lists on each call, so Load can remove entries or hand them on without changing a
    /// shared default.
    /// </summary>
    public static CameraTabConfig BuiltIn() => new()
    {
        Resolutions =
        [
            new() { Name = "4:3", Width = 1440, Height = 1080 },
            new() { Name = "1:1", Width = 1080, Height = 1080 },
            new() { Name = "16:9", Width = 1920, Height = 1080 },
            new() { Name = "21:9", Width = 2520, Height = 1080 },
            new() { Name = "360°", Width = 2048, Height = 1024, Is360 = true },
        ],
        Filters = [new() { Name = "None" }, new() { Name = "Black & White", Saturation = 0f }],
    };
}
