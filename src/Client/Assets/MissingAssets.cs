namespace GameEngine.LoadSys;

/// <summary>
/// The English lines a failed load leaves in the log beside the loader's own: the path as the caller wrote
/// it, the script line that asked for it (or the host) and why the load failed.
/// </summary>
internal static class MissingAssets
{
    /// <summary>"Cannot load asset "Prefabs/Shop.prefab" requested by demo/shop.lua:12: ..."</summary>
    public static string Line(string requestedAs, string? caller, string? reason) =>
        "Cannot load asset \"" + requestedAs + "\" requested by " + (caller ?? "the host") + ": " + (reason ?? Withdrawn);

    /// <summary>The line for a bundle that only the loader itself wanted, as a dependency.</summary>
    public static string DependencyLine(string bundle, string? reason) =>
        "Cannot load bundle \"" + bundle + "\" needed as a dependency: " + (reason ?? Withdrawn);

    public static string DependencyFailed(string dependency) => "its dependency \"" + dependency + "\" failed to load";

    public static string NoAsset(string bundle, string asset) => "the bundle \"" + bundle + "\" has no asset \"" + asset + "\"";

    const string Withdrawn = "the load was withdrawn";
}
