namespace Quorvale.Engine.UI;

/// <summary>The system clipboard as text. The window installs the real one; without a window it is kept in memory.</summary>
public static class Clipboard
{
    private static string memory = string.Empty;

    /// <summary>Reads the system clipboard; the window layer replaces it.</summary>
    public static Func<string> Read { get; set; } = () => memory;

    /// <summary>Writes the system clipboard; the window layer replaces it.</summary>
    public static Action<string> Write { get; set; } = text => memory = text;

    public static string systemCopyBuffer
    {
        get
        {
            try
            {
                return Read() ?? string.Empty;
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, "Clipboard read failed");
                return string.Empty;
            }
        }
        set
        {
            try
            {
                Write(value ?? string.Empty);
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, "Clipboard write failed");
            }
        }
    }
}
