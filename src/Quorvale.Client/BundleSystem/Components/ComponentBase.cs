namespace Quorvale.BundleSystem.Components;

/// <summary>Disposable base of the bundle pipeline's parts (loader, downloader, extractor, unpacker).</summary>
public abstract class ComponentBase : IDisposable
{
    public Action? OnDisposed { get; set; }

    public bool Disposed { get; private set; }

    public virtual void Dispose()
    {
        Disposed = true;
        var handler = OnDisposed;
        OnDisposed = null;
        handler?.Invoke();
        GC.SuppressFinalize(this);
    }
}
