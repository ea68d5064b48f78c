namespace Quorvale.SDK.Controllers.Preview;

/// <summary>
/// A picture the render layer delivers at the end of a later frame (a camera renders only while the frame draws).
/// Done with a null <see cref="Picture"/> when the read failed.
/// </summary>
public sealed class PendingPicture<T>
    where T : class
{
    public bool IsDone { get; private set; }

    public T? Picture { get; private set; }

    public static PendingPicture<T> Done(T? picture) => new() { IsDone = true, Picture = picture };

    public void Complete(T? picture)
    {
        if (IsDone)
        {
            return;
        }
        Picture = picture;
        IsDone = true;
    }
}
