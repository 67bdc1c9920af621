using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>The four addresses of the link buttons, from links.json.</summary>
public sealed record LinkSettings(string Website, string Social, string Microblog, string Video)
{
    public const string FileName = "links.json";
    public const string ResourceName = "Vintoska.content.links.json";

    private static readonly string[] Fields = { "website", "social", "microblog", "video" };

    private static LinkSettings? _shared;
    private static bool _failed;

    /// <summary>The shipped addresses, read once; a faulty file is logged and gives none, so the buttons open nothing.</summary>
    public static LinkSettings? Shared
    {
        get
        {
            if (_shared != null || _failed) return _shared;
            try { _shared = Load(); }
            catch (ContentException e)
            {
                _failed = true;
                Log.Write(e.Message + "; the link buttons open nothing");
            }
            return _shared;
        }
    }

    public static LinkSettings Load() => Parse(ContentFile.ReadEmbedded(ResourceName, FileName), FileName);

    /// <summary>Reads the file; the addresses are checked when opened, so one bad address spoils only its own button.</summary>
    public static LinkSettings Parse(string json, string fileName) => ContentObject.Read(json, fileName, Fields, o =>
        new LinkSettings(o.Text("website"), o.Text("social"), o.Text("microblog"), o.Text("video")));
}
