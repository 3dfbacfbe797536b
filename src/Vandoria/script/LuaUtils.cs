using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.EventSystems;
using Kovel.Platform;
using Kovel.Rendering;

/// <summary>
/// Short entry points for the scripts: animation states, a simulated button click, layer-mask arithmetic,
/// local reminders, image loading and the Android public storage folder.
/// </summary>
public static class LuaUtils
{
    /// <summary>The state named <paramref name="name"/> of a legacy animation component, or null.</summary>
    public static AnimationState? GetAnimatorState(Kovel.Animations.Animation anim, string name) => anim[name];

    /// <summary>Sends <paramref name="go"/> a submit and then a pointer click, each with a new pointer record of the current event system.</summary>
    public static void ClickButton(GameObject go)
    {
        var system = EventSystem.Current;
        ExecuteEvents.Execute(go, new PointerEventData(system), ExecuteEvents.SubmitHandler);
        ExecuteEvents.Execute(go, new PointerEventData(system), ExecuteEvents.PointerClickHandler);
    }

    /// <summary>The mask with bit (layer mod 32) set for every layer; an empty list fails with an index error.</summary>
    public static int LeftOperation(int[] layers)
    {
        int mask = 1 << Mod32(layers[0]);
        for (int i = 1; i < layers.Length; i++) mask |= 1 << Mod32(layers[i]);
        return mask;
    }

    /// <summary><paramref name="layers"/>[0] is a mask; every further layer's bit (mod 32) is cleared from it.</summary>
    public static int RLeftOperation(int[] layers)
    {
        int mask = layers[0];
        for (int i = 1; i < layers.Length; i++) mask &= ~(1 << Mod32(layers[i]));
        return mask;
    }

    // C#'s shift already takes the count mod 32; negative layers wrap the same way.
    private static int Mod32(int layer) => ((layer % 32) + 32) % 32;

    public static void AddNotificationMessage(int id, int week, string time, string title, string content) =>
        TotalManager.GetInstance().AddNotificationMessage(id, week, time, title, content);

    /// <summary>A new texture holding the PNG or JPEG image (it takes the image's own size).</summary>
    public static Texture2D LoadImage(byte[] bytes, int iW, int iH)
    {
        var texture = new Texture2D(Math.Max(1, iW), Math.Max(1, iH));
        if (!texture.LoadImage(bytes)) Log.Warning($"LuaUtils.LoadImage: {bytes?.Length ?? 0} bytes are not a PNG or JPEG image.");
        return texture;
    }

    /// <summary><see cref="LoadImage"/> at 70 × 70, as a sprite over the whole texture pivoted at its lower-left corner.</summary>
    public static Sprite LoadWWWImage(byte[] bytes)
    {
        var texture = LoadImage(bytes, 70, 70);
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }

    public static byte[] GetPngByte(Texture2D img) => img.EncodeToPng();

    /// <summary>Android: the absolute path of the public folder named by the static field <paramref name="type"/> of "android.os.Environment".</summary>
    public static string GetAndroidExternalStoragePath(string type)
    {
        var environment = JavaClasses.Find("android.os.Environment");
        var folderName = environment.GetStaticString(type);
        var folder = environment.CallStatic<IJavaObject>("getExternalStoragePublicDirectory", folderName);
        return folder.Call<string>("getAbsolutePath");
    }
}
