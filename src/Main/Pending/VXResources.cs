using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>The resource facade, as far as the start-up uses it.</summary>
internal static class VXResources
{
    // TODO(pending): loading through the bundle manifest and caches; until then the built-in resources serve the start-up sprites.
    public static T? Load<T>(string assetName, bool mustHave) where T : Vexa.Engine.Object => Resources.Load<T>(assetName);

    // TODO(pending): the cached template of the resource layer; until then a built-in template is copied.
    public static GameObject? LoadInstance(string assetName)
    {
        var template = Resources.Load<GameObject>(assetName);
        return template == null ? null : Vexa.Engine.Object.Instantiate(template);
    }

    // TODO(pending): releasing the asset's bundle after the unload delay.
    public static void Unload(string assetName)
    {
    }

    // TODO(pending): the per-frame bundle-open count, the unused-bundle sweep and the scene-bundle loads.
    public static void Update()
    {
    }
}
