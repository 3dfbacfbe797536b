using System.Globalization;
using Kovel;
using Kovel.Tweening;
using Kovel.UI;

/// <summary>Canvas-group fading and small conversions the UI code and the scripts share.</summary>
public static class ExtensionMethod
{
    /// <summary>The canvas group of each object faded or set, by instance id; entries stay for the process.</summary>
    public static readonly Dictionary<int, CanvasGroup> CanvasGroupDict = new();

    public static Tween DOAlpha(this GameObject target, float endValue, float duration) =>
        Tweens.Fade(GroupOf(target), endValue, duration);

    public static Tween DOAlpha(this Component target, float endValue, float duration) => DOAlpha(target.GameObject, endValue, duration);

    public static void SetAlpha(this GameObject target, float value) => GroupOf(target).Alpha = value;

    public static void SetAlpha(this Component target, float value) => SetAlpha(target.GameObject, value);

    public static T RandomItem<T>(this List<T> list) => list[Random.Shared.Next(list.Count)];

    public static T RandomItem<T>(this T[] array) => array[Random.Shared.Next(array.Length)];

    /// <summary>The value's text form as an integer; a text that is not one fails with a format error.</summary>
    public static int ToInt(this object value) => int.Parse(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ToFloat(this object value) => float.Parse(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    private static CanvasGroup GroupOf(GameObject target)
    {
        int id = target.InstanceId;
        if (CanvasGroupDict.TryGetValue(id, out var group) && group != null) return group;
        group = CanvasGroup.GetOrAdd(target);
        CanvasGroupDict[id] = group;
        return group;
    }
}
