/// <summary>Called with the loader whose load finished.</summary>
public delegate void DownLoaderComplete(DownLoader downLoader);
