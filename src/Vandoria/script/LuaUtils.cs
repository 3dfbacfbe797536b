using System.Numerics;
using Kovel;
using Kovel.Animations;
using Kovel.EventSystems;
using Kovel.Navigation;
using Kovel.Physics;
using Kovel.Platform;
using Kovel.Rendering;

/// <summary>
/// Short entry points for the scripts: animation states, a simulated button click, navigation-mesh and
/// physics queries, layer-mask arithmetic,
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

    /// <summary>The nearest navigation-mesh point within 50 units (area mask <paramref name="layerMask"/>); <paramref name="position"/> itself when none.</summary>
    public static Vector3 NavMeshSamplePosition(Vector3 position, int layerMask) =>
        NavMesh.SamplePosition(position, out var hit, 50f, layerMask) ? hit.Position : position;

    /// <summary>The same within 300 units.</summary>
    public static Vector3 NavMeshSampleLongPosition(Vector3 position, int layerMask) =>
        NavMesh.SamplePosition(position, out var hit, 300f, layerMask) ? hit.Position : position;

    /// <summary>Where a walk along the mesh from <paramref name="position1"/> to <paramref name="position2"/> stops (the end point when nothing blocks it).</summary>
    public static Vector3 NavMeshRaycast(Vector3 position1, Vector3 position2, int layerMask)
    {
        NavMesh.Raycast(position1, position2, out var hit, layerMask);
        return hit.Position;
    }

    /// <summary>The physics hit of the ray within <paramref name="distance"/> against <paramref name="layerMask"/>; an empty record when nothing is hit.</summary>
    public static RaycastHit RaycastHitRay(Ray ray, float distance, int layerMask)
    {
        Physics.Raycast(ray, out var hit, distance, layerMask);
        return hit;
    }

    /// <summary>The same for a ray from <paramref name="start"/> along <paramref name="direction"/> (note the argument order).</summary>
    public static RaycastHit RaycastHitRay(Vector3 start, Vector3 direction, int layerMask, float distance)
    {
        Physics.Raycast(start, direction, out var hit, distance, layerMask);
        return hit;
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
