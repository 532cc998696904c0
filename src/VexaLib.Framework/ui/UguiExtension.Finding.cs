using Vexa.Engine;

namespace VexaLib.Framework.UI;

public static partial class UguiExtension
{
    /// <summary>The descendant at <paramref name="path"/>; with <paramref name="mustHave"/> a miss fails with "Can't find the child: " + name + "/" + path.</summary>
    public static Transform? Find(this Component self, string path, bool mustHave = false)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(path);
        var found = self.Transform.Find(path);
        if (found == null && mustHave) throw new InvalidOperationException("Can't find the child: " + self.Name + "/" + path);
        return found;
    }

    /// <inheritdoc cref="Find(Component, string, bool)"/>
    public static Transform? Find(this GameObject self, string path, bool mustHave = false)
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.Transform.Find(path, mustHave);
    }

    public static Button? FindButton(this Component self, string path, bool mustHave = false) => self.Find<Button>(path, mustHave);

    public static Image? FindImage(this Component self, string path, bool mustHave = false) => self.Find<Image>(path, mustHave);

    public static Text? FindText(this Component self, string path, bool mustHave = false) => self.Find<Text>(path, mustHave);

    public static Button? FindButton(this GameObject self, string path, bool mustHave = false) => self.Transform.Find<Button>(path, mustHave);

    public static Image? FindImage(this GameObject self, string path, bool mustHave = false) => self.Transform.Find<Image>(path, mustHave);

    public static Text? FindText(this GameObject self, string path, bool mustHave = false) => self.Transform.Find<Text>(path, mustHave);

    /// <summary>
    /// The <typeparamref name="T"/> on the descendant at <paramref name="path"/>; with <paramref name="mustHave"/> a missing
    /// child or component fails with "Can't find the child: …" or "Can't find the component: " + name + "/" + path + " - " + kind.
    /// </summary>
    public static T? Find<T>(this Component self, string path, bool mustHave = false) where T : class
    {
        var child = self.Find(path, mustHave);
        var component = child?.GetComponent<T>();
        if (component == null && child != null && mustHave) throw new InvalidOperationException("Can't find the component: " + self.Name + "/" + path + " - " + typeof(T).Name);
        return component;
    }

    /// <inheritdoc cref="Find{T}(Component, string, bool)"/>
    public static T? Find<T>(this GameObject self, string path, bool mustHave = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.Transform.Find<T>(path, mustHave);
    }

    /// <summary>
    /// The <typeparamref name="T"/> on the child at <paramref name="index"/>; with <paramref name="mustHave"/> a miss fails with
    /// "Can't find the child: {name} - index: {index}" or "Can't find the component: {name} - {kind}".
    /// </summary>
    public static T? Find<T>(this Component self, int index, bool mustHave = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(self);
        var t = self.Transform;
        if ((uint)index >= (uint)t.ChildCount)
        {
            if (mustHave) throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't find the child: {0} - index: {1}", self.Name, index));
            return null;
        }
        var component = t.GetChild(index).GetComponent<T>();
        if (component == null && mustHave) throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't find the component: {0} - {1}", self.Name, typeof(T).Name));
        return component;
    }

    /// <inheritdoc cref="Find{T}(Component, int, bool)"/>
    public static T? Find<T>(this GameObject self, int index, bool mustHave = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(self);
        return self.Transform.Find<T>(index, mustHave);
    }
}
