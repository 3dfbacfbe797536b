/// <summary>The background download as the hot-update controller offers it (creating the controller when needed).</summary>
internal sealed class HotFixManagerDownload : IBackgroundDownload
{
    public static readonly HotFixManagerDownload Instance = new();

    public bool IsHotFixFile(string md5Name) => HotFixManager.GetInstance().IsHotFixFile(md5Name);

    public void LoadHoxFixFile(string md5Name, HotFixDownLoaderEvent evt) => HotFixManager.GetInstance().LoadHoxFixFile(md5Name, evt);

    public void SequenceHoxFixFile(string md5Name, bool sequence) => HotFixManager.GetInstance().SequenceHoxFixFile(md5Name, sequence);

    public bool IsHoxFixComplete() => HotFixManager.GetInstance().IsHoxFixComplete();
}
