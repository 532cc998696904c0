using Vexa.Engine;
using Vexa.Res;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>The material <see cref="SetGameObjectGray"/> puts on images.</summary>
    public const string GrayMaterialName = "mat_ui_gray";

    /// <summary>The material <see cref="SetGray"/> gives a sprite renderer a copy of.</summary>
    public const string SpriteGrayMaterialName = "mat_sprite_gray";

    /// <summary>The shader of a sprite renderer that <see cref="SetGray"/> has set up already.</summary>
    public const string SpriteGrayShaderName = "Sprite/SpriteGray";

    /// <summary>The material value <see cref="SetGray"/> sets: 1 full colour, 0 grey.</summary>
    public const string SaturationProperty = "_Saturation";

    /// <summary>Puts <paramref name="child"/> under <paramref name="transform"/> and sets its layer.</summary>
    public static void AddChild(this Transform transform, Transform child, int layer, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(transform, worldPositionStays);
        child.GameObject.Layer = layer;
    }

    /// <summary>Destroys every child (at the end of the frame).</summary>
    public static void RemoveAllChildren(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var i = transform.ChildCount - 1; i >= 0; i--) Vexa.Engine.Object.Destroy(transform.GetChild(i).GameObject);
    }

    /// <summary>The first object named <paramref name="name"/> in the subtree, itself included, depth first; none when there is none.</summary>
    public static Transform? GetChildByName(this Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.Name == name) return transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).GetChildByName(name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Destroys every object named <paramref name="name"/> in the subtree, itself included.</summary>
    public static void RemoveChildByName(this Transform transform, string name)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.Name == name)
        {
            Vexa.Engine.Object.Destroy(transform.GameObject);
            return;
        }
        for (var i = 0; i < transform.ChildCount; i++) transform.GetChild(i).RemoveChildByName(name);
    }

    /// <summary>The <typeparamref name="T"/> of the first object named <paramref name="name"/> among the user-interface rectangles below <paramref name="transform"/>.</summary>
    public static T? TotalFind<T>(this Transform transform, string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child is RectTransform && child.Name == name) return child.GetComponent<T>();
            if (child.TotalFind<T>(name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Puts the material "mat_ui_gray" (from the resource facade) on every image of the subtree, inactive ones too.</summary>
    public static void SetGameObjectGray(this GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var material = VXResources.Load<Material>(GrayMaterialName);
        if (material == null) return;
        var images = new List<Image>();
        obj.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images) image.Material = material;
    }

    /// <summary>
    /// Greys <paramref name="renderer"/> out to the saturation <paramref name="range"/> (0 grey, 1 full colour) when
    /// <paramref name="isGray"/>, and back to full colour otherwise. A renderer whose shader is not
    /// <see cref="SpriteGrayShaderName"/> first gets its own copy of the material "mat_sprite_gray" (from the resource
    /// facade), so greying one sprite leaves the others as they are; without that material nothing changes.
    /// </summary>
    public static void SetGray(this SpriteRenderer renderer, bool isGray, float range)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.Material?.ShaderName != SpriteGrayShaderName)
        {
            if (VXResources.Load<Material>(SpriteGrayMaterialName) is not { } gray) return;
            renderer.Material = new Material(gray);
        }
        renderer.Material!.SetFloat(SaturationProperty, isGray ? range : 1);
    }
}
