/*
 * Builds on disk the folder that the server tests request files from, and deletes it on disposal.
 * The content root is a child of the temporary folder, so paths and links that leave the root lead
 * to files that do exist. A 404 for them then comes from a refusal and not from an absent file.
 */
using System.Text;

namespace Chromavelle.Content.Tests.Server;

/// <summary>
/// A small content folder next to a file that must stay unreachable:
/// root/docs/list.json (with the address placeholder), root/docs/plain.json, root/pictures/7/image (no extension),
/// root/pages/a.html, root/.hidden, root/inside-link -> root/docs/plain.json, root/outside-link -> secret.txt,
/// root/outside-dir -> the folder holding secret.txt.
/// </summary>
public sealed class ContentFolderFixture : IDisposable
{
    private readonly TempFolder _folder = new();

    public ContentFolderFixture()
    {
        Root = Path.Combine(Parent, "root");
        Directory.CreateDirectory(Path.Combine(Root, "docs"));
        Directory.CreateDirectory(Path.Combine(Root, "pictures", "7"));
        Directory.CreateDirectory(Path.Combine(Root, "pages"));
        Directory.CreateDirectory(Path.Combine(Parent, "private"));
        // The placeholder stands once before a path and once as a whole value, so replacement is
        // tried in both positions.
        File.WriteAllText(Path.Combine(Root, "docs", "list.json"),
            "{\"dataList\":[{\"itemID\":7,\"imageUrl\":\"" + ContentBase.Placeholder + "/pictures/7/image\"}],\"self\":\"" + ContentBase.Placeholder + "\"}");
        File.WriteAllText(Path.Combine(Root, "docs", "plain.json"), "{\"a\":1}");
        File.WriteAllBytes(Path.Combine(Root, "pictures", "7", "image"), PictureBytes);
        File.WriteAllText(Path.Combine(Root, "pages", "a.html"), "<p>hi</p>");
        File.WriteAllText(Path.Combine(Root, ".hidden"), "hidden");
        File.WriteAllText(Path.Combine(Parent, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(Parent, "private", "secret.json"), "{\"secret\":true}");
        // Creating links can need extra rights, on Windows for example. Without them the
        // constructor throws and the tests that use this fixture fail.
        File.CreateSymbolicLink(Path.Combine(Root, "inside-link.json"), Path.Combine(Root, "docs", "plain.json"));
        File.CreateSymbolicLink(Path.Combine(Root, "outside-link.txt"), Path.Combine(Parent, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "outside-dir"), Path.Combine(Parent, "private"));
    }

    /// <summary>
    /// Includes a zero byte and other control characters, and no placeholder, so the file must be
    /// served exactly as stored.
    /// </summary>
    public static byte[] PictureBytes { get; } = Encoding.ASCII.GetBytes("\x1f\x8b picture bytes \0\x01\x02");

    public string Parent => _folder.Path;

    public string Root { get; }

    public void Dispose() => _folder.Dispose();
}
