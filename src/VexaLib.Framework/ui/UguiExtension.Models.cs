using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.Widgets;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>
    /// Calls <paramref name="callback"/> with the object and the screen position when a press on the object (a model with a
    /// collider) begins; adds the object's <see cref="ModelClick"/> when it has none, and replaces an earlier press-down listener.
    /// </summary>
    public static void Add3DPressDownListener(this GameObject obj, Action<GameObject, Vector2> callback) => ModelClickOf(obj).PressDownCallback = Bind(obj, callback);

    /// <summary>As <see cref="Add3DPressDownListener"/>, for the release of a press that began on the object.</summary>
    public static void Add3DPressUpListener(this GameObject obj, Action<GameObject, Vector2> callback) => ModelClickOf(obj).PressUpCallback = Bind(obj, callback);

    /// <summary>As <see cref="Add3DPressDownListener"/>, for a click: a release near where the press began, before it became long.</summary>
    public static void Add3DClickListener(this GameObject obj, Action<GameObject, Vector2> callback) => ModelClickOf(obj).ClickCallback = Bind(obj, callback);

    /// <summary>As <see cref="Add3DPressDownListener"/>, for a press held in place for 0.2 s.</summary>
    public static void Add3DLongClickListener(this GameObject obj, Action<GameObject, Vector2> callback) => ModelClickOf(obj).LongClickCallBack = Bind(obj, callback);

    /// <summary>As <see cref="Add3DPressDownListener"/>, for the end of a long press (released in place or dragged away).</summary>
    public static void Add3DBreakLongListener(this GameObject obj, Action<GameObject, Vector2> callback) => ModelClickOf(obj).BreakLongClickCallback = Bind(obj, callback);

    /// <summary>Clears the press-down listener when the object has a <see cref="ModelClick"/>; otherwise does nothing. So for each Remove3D form.</summary>
    public static void Remove3DPressDownListener(this GameObject obj)
    {
        if (ExistingModelClick(obj) is { } click) click.PressDownCallback = null;
    }

    public static void Remove3DPressUpListener(this GameObject obj)
    {
        if (ExistingModelClick(obj) is { } click) click.PressUpCallback = null;
    }

    public static void Remove3DClickListener(this GameObject obj)
    {
        if (ExistingModelClick(obj) is { } click) click.ClickCallback = null;
    }

    public static void Remove3DLongClickListener(this GameObject obj)
    {
        if (ExistingModelClick(obj) is { } click) click.LongClickCallBack = null;
    }

    public static void Remove3DBreakLongListener(this GameObject obj)
    {
        if (ExistingModelClick(obj) is { } click) click.BreakLongClickCallback = null;
    }

    private static ModelClick ModelClickOf(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<ModelClick>() ?? obj.AddComponent<ModelClick>();
    }

    private static ModelClick? ExistingModelClick(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<ModelClick>();
    }

    private static Action<Vector2> Bind(GameObject obj, Action<GameObject, Vector2> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return position => callback(obj, position);
    }
}
