using Quorvale.Arguments;
using Quorvale.BundleSystem;
using Quorvale.Engine;

namespace Quorvale.Common;

/// <summary>
/// The client's stand-in configuration, built once by the application (or a test) and installed in its engine
/// loop; a loop with nothing installed reads the defaults. It never changes after it is built: a different
/// configuration is a new record installed in its place.
/// </summary>
public sealed record ClientConfiguration
{
    public static readonly ClientConfiguration Default = new();

    public LobbyConfiguration Lobby { get; init; } = new();

    public BundleSystemConfiguration Bundles { get; init; } = new();

    /// <summary>The current loop's configuration; safe to read from any thread.</summary>
    public static ClientConfiguration Current => EngineLoop.Current.Service<Installed>().Value ?? Default;

    /// <summary>Installs <paramref name="configuration"/> in the current loop; the next loop starts from the defaults.</summary>
    public static void Install(ClientConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        EngineLoop.Current.Service<Installed>().Value = configuration;
    }

    private sealed class Installed : EngineService
    {
        private volatile ClientConfiguration? value;

        public ClientConfiguration? Value
        {
            get => value;
            set => this.value = value;
        }
    }
}
