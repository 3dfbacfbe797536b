/// <summary>The voice service of every other channel; no voice SDK is bound, so it behaves as its base.</summary>
public class RealTimeForGClound : RealTimeBase
{
}
