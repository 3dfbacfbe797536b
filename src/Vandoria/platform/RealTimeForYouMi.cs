/// <summary>The voice service of channels 2, 3 and 5; no voice SDK is bound, so it behaves as its base.</summary>
public class RealTimeForYouMi : RealTimeBase
{
}
