/*
 * Runs whole-buffer encryption and decryption in the background, from a file or byte array to a
 * file or a callback. Each public overload only wraps its read, transform, write and callback
 * steps in a delegate, and Run executes that on the thread pool and turns exceptions into one
 * error text. Callbacks therefore arrive off the caller's thread.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem.BFile;

/// <summary>
/// File and byte cipher operations. Each returns at once and reports on a worker thread: onCompleted on
/// success, onFailed with the error text otherwise (also when onCompleted itself throws).
/// </summary>
public sealed class AESHelper
{
    /// <summary>
    /// The input is read and transformed in full before the write starts, so a failure in either
    /// step leaves outputPath untouched.
    /// </summary>
    public void EncryptFile(string outputPath, string inputPath, AESCryptoTransform transform, Action<string>? onCompleted, Action<string>? onFailed) =>
        Run("Error encrypt file : ", onFailed, () =>
        {
            Quorvale.Engine.AtomicFile.WriteAllBytes(outputPath, transform.Encrypt(File.ReadAllBytes(inputPath)));
            onCompleted?.Invoke(outputPath);
        });

    public void EncryptFile(string outputPath, byte[] input, AESCryptoTransform transform, Action<string>? onCompleted, Action<string>? onFailed) =>
        Run("Error encrypt file : ", onFailed, () =>
        {
            Quorvale.Engine.AtomicFile.WriteAllBytes(outputPath, transform.Encrypt(input));
            onCompleted?.Invoke(outputPath);
        });

    /// <summary>
    /// Input comes first here but second in EncryptFile; both are strings, so swapped paths still
    /// compile.
    /// </summary>
    public void DecryptFile(string inputPath, string outputPath, AESCryptoTransform transform, Action<string>? onCompleted, Action<string>? onFailed) =>
        Run("Error decrypt file : ", onFailed, () =>
        {
            Quorvale.Engine.AtomicFile.WriteAllBytes(outputPath, transform.Decrypt(File.ReadAllBytes(inputPath)));
            onCompleted?.Invoke(outputPath);
        });

    /// <summary>
    /// The array is read later on the worker, so leave it unchanged until a callback arrives.
    /// </summary>
    public void DecryptFile(byte[] input, string outputPath, AESCryptoTransform transform, Action<string>? onCompleted, Action<string>? onFailed) =>
        Run("Error decrypt file : ", onFailed, () =>
        {
            Quorvale.Engine.AtomicFile.WriteAllBytes(outputPath, transform.Decrypt(input));
            onCompleted?.Invoke(outputPath);
        });

    /// <summary>
    /// With a null onCompleted the argument is never evaluated, so nothing is read or decrypted and
    /// no error is reported.
    /// </summary>
    public void DecryptFile(string inputPath, AESCryptoTransform transform, Action<byte[]>? onCompleted, Action<string>? onFailed) =>
        Run("Error decrypt file : ", onFailed, () => onCompleted?.Invoke(transform.Decrypt(File.ReadAllBytes(inputPath))));

    /// <summary>The loader's operation: bytes in, plaintext bytes of the same length out.</summary>
    public void DecryptFile(byte[] input, AESCryptoTransform transform, Action<byte[]>? onCompleted, Action<string>? onFailed) =>
        Run("Error decrypt file : ", onFailed, () => onCompleted?.Invoke(transform.Decrypt(input)));

    private static void Run(string prefix, Action<string>? onFailed, Action work) => Task.Run(() =>
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            var text = prefix + ex.Message + " " + ex.StackTrace + " " + ex.InnerException?.Message + " " + ex.InnerException?.StackTrace;
            // Logged before onFailed runs, so the error is recorded even when that callback is
            // null or throws.
            Log.Error(text);
            onFailed?.Invoke(text);
        }
    });
}
