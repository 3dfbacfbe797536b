/*
 * Checks the voice facade: which service it picks, when it lets calls through to that service, and
 * what its forwarded requests answer. GetInstance reads AssetDataPath.ChannelStatus when it builds
 * the singleton and keeps the chosen service until DropInstance. Both are static state, so each
 * test drops the instance before setting a channel, and Dispose puts the channel back to 0. The
 * login test swaps in a counting service through the RealTimeBase property.
 */
namespace Vandoria.Tests.Platform;

public sealed class VoiceFacadeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, theory rows included, so no row sees a facade
    /// from an earlier one.
    /// </summary>
    public VoiceFacadeTests() => GCloudVoiceManager.DropInstance();

    public void Dispose()
    {
        GCloudVoiceManager.DropInstance();
        AssetDataPath.ChannelStatus = 0;
    }

    /// <summary>A service that records the calls that reach it, to see the login gate at work.</summary>
    private sealed class Counting : RealTimeBase
    {
        public int Polls, Pauses, Resumes;
        public EventWithString? Receiver;

        public override bool Login(string appID, string appKey, string openID, EventWithString callBack, int regionID)
        {
            Receiver = callBack;
            return false;
        }

        public override void Poll() => Polls++;
        public override void Pause() => Pauses++;
        public override void Resume() => Resumes++;
    }

    [Theory]
    [InlineData(2, typeof(RealTimeForYouMi))]
    [InlineData(3, typeof(RealTimeForYouMi))]
    [InlineData(5, typeof(RealTimeForYouMi))]
    [InlineData(1, typeof(RealTimeForGClound))]
    [InlineData(4, typeof(RealTimeForGClound))]
    public void The_channel_chooses_the_service_once(int channel, Type service)
    {
        AssetDataPath.ChannelStatus = channel;
        var voice = GCloudVoiceManager.GetInstance();
        Assert.IsType(service, voice.RealTimeBase);
        // Channels 2, 3 and 5 become 1, and 1 becomes 3, so reading the channel again would give
        // the other service.
        AssetDataPath.ChannelStatus = channel == 1 ? 3 : 1;
        Assert.Same(voice, GCloudVoiceManager.GetInstance());
        Assert.IsType(service, voice.RealTimeBase);
    }

    [Fact]
    public void Login_gates_polling_and_a_second_login_is_refused()
    {
        var voice = GCloudVoiceManager.GetInstance();
        var service = new Counting();
        voice.RealTimeBase = service;
        var got = new List<string>();
        voice.Update();
        Assert.Equal(0, service.Polls);

        // The counting service's Login returns false, so this true is the facade's own answer.
        Assert.True(voice.Login("app", "key", "open", s => got.Add(s!), 0));
        Assert.False(voice.Login("app", "key", "open", s => got.Add("second:" + s), 0));
        // Had the second login reached the service, Receiver would hold its callback and the list
        // would show "second:hello".
        service.Receiver!("hello");
        Assert.Equal(["hello"], got);

        voice.Update();
        voice.Pause();
        voice.Resume();
        voice.LoginOut();
        voice.Update();
        // Update ran three times, but only the call between Login and LoginOut reached Poll.
        Assert.Equal((1, 1, 1), (service.Polls, service.Pauses, service.Resumes));
    }

    [Fact]
    public void Every_forwarded_request_reports_false_with_either_service()
    {
        foreach (var channel in new[] { 3, 1 })
        {
            // Without the drop, the second round would get the first round's service again and
            // channel 1 would go untested.
            GCloudVoiceManager.DropInstance();
            AssetDataPath.ChannelStatus = channel;
            var v = GCloudVoiceManager.GetInstance();
            bool[] answers =
            [
                v.OnJoinRoom("t", "r", true, 100), v.OnChangeRole("r", false), v.OnQuitRoom("r", 1), v.OnQuitAllRoom(),
                v.OnOpenMic(), v.OnCloseMic(), v.OnOpeSpeake(), v.OnCloseSpeake(), v.OnSetMicVolume(3), v.OnSetSpeakerVolume(3),
                v.SetServerInfo("u"), v.PlayBackgroundMusic("f", true), v.StopBackgroundMusic(), v.GetChannelUserList("c", 1, true),
                v.RequestRestApi("c", "q"), v.KickOtherFromChannel("u", "c", 1), v.SetListenOtherVoice("u", true),
                v.SetOtherMicMute("u", true), v.SetOtherSpeakerMute("u", true), v.SetBackgroundMusicVolume(1),
                v.ReleaseMicSync(), v.ResumeMicSync(), v.SetReleaseMicWhenMute(true), v.GetMicState(), v.GetSpeakerState(),
            ];
            Assert.All(answers, Assert.False);
            Assert.True(v.AddRequsetEvent(_ => { }));
        }
    }
}
