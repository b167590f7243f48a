namespace Velquin.Engine.Content;

/// <summary>
/// Where the files of the downloadable content tree lie under a content address: the folder of
/// the encrypted bundles, the folder of the previews, and how each file name ends. The client
/// makes its addresses from these and the content server serves only names of this shape, so
/// both read them here.
/// </summary>
public static class ContentTreePaths
{
    public const string BundleFolder = "asset_bundle/Velquin/";
    public const string TrailerFolder = "asset_bundle/VelquinTrailer/";
    public const string BundleSuffix = "_encrypted";
    public const string TrailerSuffix = "_trailer.mp3";
}
