/*
 * Carries a picture from the button press to a PNG file. TakePicture starts PictureRoutine at once
 * or after CountdownRoutine; the flat path reads finalPic back, the 360 path converts a cube
 * capture, and both end in Encode, which fills finalPicBytes for SavePicture. Conversion and
 * encoding run on the thread pool and come back through MainThreadQueue before the tab's fields
 * are touched. captureId ties a result to its picture: PictureRoutine and DiscardPicture raise it,
 * and a late result with an older id is dropped.
 */
using System.Collections;
using System.Globalization;
using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;

namespace Quorvale.Tablet;

/// <summary>The camera page's pictures: the self-timer, taking a flat or 360 picture, its PNG bytes, saving and discarding.</summary>
public partial class CameraTab
{
    /// <summary>
    /// A press is ignored while countdown holds a routine. The handle outlives the last second and
    /// is cleared by DiscardPicture or CloseTab, so a timed picture is dealt with before the next
    /// one.
    /// </summary>
    public void TakePicture()
    {
        if (countdown is not null)
        {
            return;
        }
        // An empty delay list counts as 0 seconds, which means no countdown.
        var seconds = delaySelection.Length > 0 ? delaySelection[Math.Clamp(selectedDelay, 0, delaySelection.Length - 1)] : 0;
        if (seconds <= 0)
        {
            StartRoutine(PictureRoutine());
            return;
        }
        countdown = StartRoutine(CountdownRoutine(seconds));
        Trigger(countdownHideAnim, CameraTabAnimations.HideTrigger);
    }

    private IEnumerator CountdownRoutine(int seconds)
    {
        var n = seconds;
        // For 3 seconds the text shows 3, 2 and 1, each for one second of real time, and the
        // picture follows when n reaches 0.
        while (n > 0)
        {
            SetText(textCountdown, n.ToString(CultureInfo.InvariantCulture));
            Trigger(countdownAnim, CameraTabAnimations.CountdownTrigger);
            n--;
            yield return new WaitForSecondsRealtime(1f);
        }
        StartRoutine(PictureRoutine());
    }

    private IEnumerator PictureRoutine()
    {
        if (pictureCamera is null || !pictureCamera)
        {
            Log.Error(NoCameraMessage);
            yield break;
        }
        cameraRT ??= pictureCamera.targetTexture;
        if (cameraRT is null)
        {
            Log.Error(NoRenderTextureMessage);
            yield break;
        }
        if (cameraResolutions.Length == 0)
        {
            yield break;
        }
        var entry = cameraResolutions[Math.Clamp(selectedResolution, 0, cameraResolutions.Length - 1)];
        // The new id makes results of earlier pictures stale; clearing the bytes before the
        // refresh keeps the save button off until this picture is encoded.
        var id = ++captureId;
        finalPicBytes = null;
        RefreshSaveButton();
        if (finalPic is null)
        {
            finalPic = new RenderTexture(entry.resolutionX, entry.resolutionY) { name = "Tablet Camera Picture" };
        }
        else if (finalPic.width != entry.resolutionX || finalPic.height != entry.resolutionY)
        {
            finalPic.Resize(entry.resolutionX, entry.resolutionY);
        }
        if (entry.is360)
        {
            yield return new WaitForEndOfFrame();
            if (!pictureCamera)
            {
                yield break;
            }
            // The callback runs later, so the size is fixed here; SetValues could change the entry
            // meanwhile.
            var width = entry.resolutionX;
            var height = entry.resolutionY;
            pictureCamera.RequestCubeCapture(entry.resolutionX, cube => OnCubeCaptured(id, cube, width, height));
            if (finalPicDisplay is not null && finalPicDisplay)
            {
                finalPicDisplay.texture = null;
            }
        }
        else
        {
            // The camera is lent to finalPic: the waits let it draw there, then it goes back to
            // cameraRT so that the live preview continues.
            pictureCamera.targetTexture = finalPic;
            finalPic.RequestReadback(pixels => OnPictureRead(id, pixels));
            yield return null;
            yield return new WaitForEndOfFrame();
            if (pictureCamera)
            {
                pictureCamera.targetTexture = cameraRT;
            }
            if (finalPicDisplay is not null && finalPicDisplay)
            {
                finalPicDisplay.texture = finalPic;
            }
        }
        Trigger(imageFlashAnim, CameraTabAnimations.FlashTrigger);
        if (audioSource is not null && audioSource && sfxPicture is not null)
        {
            audioSource.PlayOneShot(sfxPicture, 0.5f);
        }
        // The view opens without waiting for the PNG; the save button comes on when Encode
        // delivers it.
        ShowMode(photo: false);
    }

    private void OnPictureRead(int id, Texture2D? pixels)
    {
        if (pixels is null)
        {
            Log.Error(ReadbackErrorMessage);
            return;
        }
        // Encode overwrites alpha bytes in place, so it gets an array of its own.
        var rgba = pixels.Pixels.ToArray();
        Encode(id, pixels.width, pixels.height, rgba);
    }

    private void OnCubeCaptured(int id, CubeFaces? cube, int width, int height)
    {
        if (cube is null)
        {
            Log.Error(ReadbackErrorMessage);
            return;
        }
        Task.Run(() => Equirectangular.FromCube(cube, width, height)).ContinueWith(task => MainThreadQueue.Enqueue(() =>
        {
            // Checked before the exception, so a destroyed tab or a replaced picture ends here
            // without an error in the log.
            if (this.IsDestroyed || id != captureId)
            {
                return;
            }
            if (task.Exception is { } error)
            {
                Log.Exception(error.GetBaseException(), "360 picture could not be made");
                return;
            }
            var panorama = task.Result;
            if (finalPicDisplay is not null && finalPicDisplay)
            {
                // The texture gets a clone because Encode goes on to change the same array on
                // another thread.
                finalPicDisplay.texture = Texture2D.FromRgba(width, height, (byte[])panorama.Clone());
            }
            Encode(id, width, height, panorama);
        }), TaskScheduler.Default);
    }

    // PNG encoding runs on the thread pool; the bytes reach the tab on the main thread, only for the picture still shown.
    private void Encode(int id, int width, int height, byte[] rgba)
    {
        Task.Run(() =>
        {
            // Bytes 3, 7, 11 and so on are the pixels' alpha; 255 makes the PNG opaque whatever
            // the camera left there.
            for (var i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }
            return PngWriter.Encode(width, height, rgba);
        }).ContinueWith(task => MainThreadQueue.Enqueue(() =>
        {
            if (this.IsDestroyed || id != captureId)
            {
                return;
            }
            if (task.Exception is { } error)
            {
                Log.Exception(error.GetBaseException(), "Picture could not be encoded");
                return;
            }
            finalPicBytes = task.Result;
            RefreshSaveButton();
        }), TaskScheduler.Default);
    }

    /// <summary>Hands the shown picture to the gallery; the message names the file written, or why it was not.</summary>
    public void SavePicture()
    {
        if (saving)
        {
            return;
        }
        if (finalPicBytes is not { Length: > 0 } bytes)
        {
            Log.Warning("Picture not saved: its bytes are not ready");
            ShowSavedMessage(NotReadyText);
            return;
        }
        saving = true;
        RefreshSaveButton();
        // Another picture may be taken, or this one discarded, before the gallery answers.
        var id = captureId;
        var name = FileNameOf(LocalNow());
        Gallery.SaveAsync(bytes, Album, name).ContinueWith(task => MainThreadQueue.Enqueue(() =>
        {
            saving = false;
            if (this.IsDestroyed)
            {
                return;
            }
            // A failed or cancelled task is turned into a GallerySaveResult, so it is reported
            // like the gallery's own errors. A cancelled task has no Exception, hence the fallback
            // text.
            var result = task.IsCompletedSuccessfully ? task.Result : new GallerySaveResult(null, task.Exception?.GetBaseException().Message ?? "cancelled");
            if (!result.Saved)
            {
                Log.Error($"Picture could not be saved [{Path.Combine(PicturesGallery.AlbumFolder(Album), name)}] [{result.Error}]");
                ShowSavedMessage("Could not save the picture: " + result.Error);
                RefreshSaveButton();
                return;
            }
            LastSavedPath = result.Path;
            Log.Info($"Picture saved [{result.Path}]");
            ShowSavedMessage("Saved picture to " + result.Path);
            Trigger(countdownHideAnim, CameraTabAnimations.ShowTrigger);
            // Discard only the picture that was saved; a newer one keeps its view and bytes.
            if (id == captureId)
            {
                DiscardPicture();
            }
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Goes back to the live preview, after a successful save too. Raising captureId makes pending
    /// readback, panorama and encoding work drop its result, and clearing countdown lets
    /// TakePicture accept a press again.
    /// </summary>
    public void DiscardPicture()
    {
        if (pictureCamera is not null && pictureCamera && cameraRT is not null)
        {
            pictureCamera.targetTexture = cameraRT;
        }
        countdown = null;
        captureId++;
        finalPicBytes = null;
        ShowMode(photo: true);
        RefreshSaveButton();
    }

    private void ShowSavedMessage(string text)
    {
        SetText(textSaved, text);
        Trigger(savedAnim, CameraTabAnimations.ShowTrigger);
    }

    private void ShowMode(bool photo)
    {
        if (goPhotoMode is not null && goPhotoMode)
        {
            goPhotoMode.SetActive(photo);
        }
        if (goViewMode is not null && goViewMode)
        {
            goViewMode.SetActive(!photo);
        }
    }

    /// <summary>
    /// Works the state out from saving and finalPicBytes; Update does not poll them, so code that
    /// changes either has to call this.
    /// </summary>
    private void RefreshSaveButton()
    {
        if (saveButton is not null && saveButton)
        {
            saveButton.interactable = !saving && finalPicBytes is { Length: > 0 };
        }
    }
}
