/*
 * Turns a fixed table of texts into small HTML pages in the web folder. WriteWebPages is the last
 * writer WriteDocuments runs; it makes one file per row, at the path WebPagePath gives. The pages
 * go through Write rather than WriteDocument, so they are not in the document list of the build
 * result.
 */
using System.Net;
using System.Text;

namespace Chromavelle.Content.Catalogue;

public sealed partial class CatalogueBuilder
{
    /// <summary>
    /// Name becomes the file name, so it must be unique: a second row with the same name would
    /// overwrite the first page.
    /// </summary>
    private static readonly (string Name, string Title, string Text)[] s_webPages =
    [
        ("tips", "Coloring tips", "Pinch to zoom in on small regions. A hint glides to the next region of the selected color; the magic fill paints them all."),
        ("about", "About Chromavelle", "The sample pictures are drawn by the studio tools from simple shapes, so every build gives the same pictures."),
        ("festival", "Autumn festival", "The festival has ended. Thank you for painting with us."),
        ("club", "Painting club", "Every week the club paints one picture together and compares the results."),
        ("welcome", "Welcome", "Choose a picture in the library, select a color in the palette and tap the regions with its number."),
        ("daily", "Daily pictures", "Every day brings a picture of its own. Finish it on its day to fill the calendar."),
        ("share", "Share your art", "When a picture is finished, save it to the gallery or share it as an image or an animation."),
    ];

    /// <summary>
    /// For example, "tips" gives "web/tips.html".
    /// </summary>
    private static string WebPagePath(string name) => ContentPaths.WebFolder + "/" + name + ".html";

    /// <summary>Pages opened by web cards and news; self-contained, no address inside, so any host can serve them.</summary>
    private void WriteWebPages()
    {
        foreach (var (name, title, text) in s_webPages)
        {
            // Title and text are encoded, so a "<" in the table reaches the page as "&lt;" and
            // shows as text, not markup. The line ends are literal "\n", which keeps the bytes the
            // same on every platform.
            var html = "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">"
                + "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">"
                + "<title>" + WebUtility.HtmlEncode(title) + "</title>"
                + "<style>body{font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;color:#29335c}</style>"
                + "</head><body><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>" + WebUtility.HtmlEncode(text) + "</p></body></html>\n";
            _files.Write(WebPagePath(name), Encoding.UTF8.GetBytes(html));
        }
    }
}
