using System.Runtime.CompilerServices;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.IO;

namespace Chromavelle.Desktop.Tests.Support;

/// <summary>
/// Keeps what window tests capture under "test-output" next to the test assembly: every capture, and for a
/// failed check a diff image that marks the pixels that broke it.
/// </summary>
public static class TestOutput
{
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "test-output");

    /// <summary>A fresh folder for one test, named after it.</summary>
    public static string For(string testClass, [CallerMemberName] string test = "")
    {
        var dir = Path.Combine(Root, testClass, test);
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string Save(Texture2D image, string directory, string name)
    {
        var path = Path.Combine(directory, name);
        AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(image, 1));
        return path;
    }
}
