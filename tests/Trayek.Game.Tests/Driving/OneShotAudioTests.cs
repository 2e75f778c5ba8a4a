using Trayek.Engine.Audio;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>The vehicle's one-shot sounds (bumps, scrapes, impacts) play on objects under the vehicle.</summary>
public class OneShotAudioTests
{
    static List<AudioSource> OneShots(VehicleAudio audio)
    {
        var list = new List<AudioSource>();
        for (int i = 0; i < audio.transform.childCount; i++)
        {
            var t = audio.transform.GetChild(i);
            if (t.gameObject.name == "One shot audio") list.Add(t.GetComponent<AudioSource>()!);
        }
        return list;
    }

    [Fact]
    public void Overlapping_sounds_get_their_own_objects_and_an_object_whose_clip_ended_plays_the_next_one()
    {
        using var e = new TestEngine(new AudioSystem());
        var audio = new GameObject("Bus").AddComponent<VehicleAudio>();
        var bump = AudioTestRig.Tone("bump", 0.5f);
        var scrape = AudioTestRig.Tone("scrape", 0.25f);
        e.Frames(1);

        audio.PlayOneTime(bump, new Vector3(1f, 0f, 2f), 0.8f);
        audio.PlayOneTime(scrape, new Vector3(-1f, 0f, 2f), 0.5f, 2f);
        var made = OneShots(audio);
        Assert.Equal(2, made.Count);
        Assert.Same(bump, made[0].clip);
        Assert.Equal((0.8f, 1f), (made[0].volume, made[0].pitch));
        Assert.Same(scrape, made[1].clip);
        Assert.Equal((0.5f, 2f), (made[1].volume, made[1].pitch));
        Assert.Equal(1f, made[0].spatialBlend);
        Assert.All(made, s => Assert.True(s.isPlaying));

        // The scrape ends after 0.25 s / pitch 2; the bump still plays, so the next sound takes the scrape's object.
        e.Frames(12);
        audio.PlayOneTime(bump, new Vector3(0f, 1f, 5f), 0.4f);
        Assert.Equal(2, OneShots(audio).Count);
        Assert.Same(bump, made[1].clip);
        Assert.Equal(new Vector3(0f, 1f, 5f), made[1].transform.position);
        Assert.True(made[1].isPlaying);

        // Nothing playing: a quiet sound is dropped, and a burst of sounds in turn builds nothing new.
        e.Frames(60);
        audio.PlayOneTime(bump, Vector3.Zero, 0.005f);
        Assert.All(OneShots(audio), s => Assert.False(s.isPlaying));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { audio.PlayOneTime(scrape, Vector3.Zero, 0.5f, 2f); e.Frames(8); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, OneShots(audio).Count);
    }
}
