/*
 * Drives AudioProcessor frame by frame and checks where its audio sources are: one for background
 * music, some held under a key for loops, and the rest either free or playing a one-shot. A test
 * creates its World before it asks for AudioProcessor.Instance, plays silent clips made by Clip,
 * and advances time with Steps. The pool starts with seven free sources, so the expected counts
 * follow from how many are taken: one held loop leaves six. Counting distinct entries as well
 * catches a source that was returned twice.
 */
using System.Buffers.Binary;
using VireoEngine;

namespace Host.Tests.Core;

public class AudioProcessorTests
{
    // Binary-exact steps so waits and clip ends land on frame boundaries.
    private const float Dt = 0.125f;

    /// <summary>A mono 16-bit WAV of silence lasting samples / rate seconds.</summary>
    private static byte[] Wav(int rate, int samples)
    {
        // Two bytes per mono sample: Wav(8, 2) gives 4 data bytes behind the 44-byte header, and
        // the zeros of a new array are the silence.
        int dataSize = samples * 2;
        var b = new byte[44 + dataSize];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        // A 16-byte format block for plain PCM (format 1) with one channel. The byte rate is rate
        // * 2 and the block size 2, because a frame is a single 16-bit sample.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        return b;
    }

    // 0.25 s at 8 Hz.
    private static AudioClip Clip(string name, int samples = 2) => new(name, Wav(8, samples), "wav");

    /// <summary>
    /// Two steps make 0.25 s, exactly the length of a default clip; a clip of 80 samples lasts 10 s
    /// and outlives every test here.
    /// </summary>
    private static void Steps(World world, int count)
    {
        for (int i = 0; i < count; i++)
            world.Step(Dt);
    }

    /// <summary>
    /// Found by elimination, so a source held under a key counts as in use just like a one-shot.
    /// The result keeps the order of the components.
    /// </summary>
    private static AudioSource[] InUse(AudioProcessor audio) =>
        audio.gameObject.GetComponents<AudioSource>()
            .Where(s => !ReferenceEquals(s, audio.BgmAudioSource) && !audio.FreeSources.Contains(s))
            .ToArray();

    [Fact]
    public void Set_up_adds_a_looping_background_source_and_seven_free_one_shot_sources_on_a_persistent_object()
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;

        AudioSource[] all = audio.gameObject.GetComponents<AudioSource>();
        Assert.Equal(8, all.Length);
        Assert.Same(all[0], audio.BgmAudioSource);
        Assert.True(audio.BgmAudioSource.loop);
        Assert.False(audio.BgmAudioSource.playOnAwake);
        // The background source is the first component, and the pool lists the others in component
        // order.
        Assert.Equal(all[1..], audio.FreeSources);
        Assert.All(audio.FreeSources, s => Assert.False(s.loop || s.playOnAwake));

        audio.PlayBgMusic(Clip("bgm", 80), true);
        world.LoadScene("Next", 1);
        world.Step(Dt);
        // The engine's comparison with null also holds for a destroyed object, so this fails if
        // the scene load destroyed the processor.
        Assert.True(audio != null && audio.BgmAudioSource.isPlaying, "the music survives a scene load");
    }

    [Fact]
    public void Eight_one_shots_in_one_frame_grow_the_pool_to_eight_and_all_come_back_after_the_clip()
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        // Copied because playing takes sources out of FreeSources.
        AudioSource[] premade = audio.FreeSources.ToArray();
        AudioClip clip = Clip("click");

        // One more than the seven premade sources, so the last call has to add a component.
        for (int i = 0; i < 8; i++)
            audio.PlaySoundOnce(clip, 1, 0);

        AudioSource[] used = InUse(audio);
        Assert.Equal(8, used.Length);
        Assert.Empty(audio.FreeSources);
        Assert.All(premade, s => Assert.Contains(s, used));
        Assert.All(used, s => Assert.True(s.isPlaying));

        Steps(world, 2);
        Assert.Equal(8, audio.FreeSources.Count);
        Assert.Equal(8, audio.FreeSources.Distinct().Count());
        Assert.All(audio.FreeSources, s => Assert.Null(s.clip));
        // One background source and eight pooled ones: the added source is kept after its clip
        // ends.
        Assert.Equal(9, audio.gameObject.GetComponents<AudioSource>().Length);
    }

    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.01f, true)]
    public void A_listener_volume_below_one_hundredth_plays_nothing_and_takes_no_source(float listenerVolume, bool plays)
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        // Setting the volume writes the global listener volume, and the one-shot is judged by
        // that, not by its own volume of 1.
        audio.volume = listenerVolume;
        Assert.Equal(listenerVolume, AudioListener.volume);

        audio.PlaySoundOnce(Clip("click"), 1, 0);
        // A null clip takes no source either, so the count drops to 6 just for the audible click
        // and stays 7 when it is too quiet.
        audio.PlaySoundOnce(null, 1, 0);

        Assert.Equal(plays ? 6 : 7, audio.FreeSources.Count);
        Assert.Equal(plays ? 1 : 0, InUse(audio).Count(s => s.isPlaying));
    }

    // Clip 0.25 s, steps of 0.125 s: frames counted from the call.
    [Theory]
    [InlineData(0f, 0, 2)]
    [InlineData(-1f, 0, 2)]
    [InlineData(0.5f, 4, 6)]
    [InlineData(0.25f, 2, 4)]
    public void A_one_shot_starts_after_its_delay_and_is_freed_the_delay_plus_the_clip_length_after_the_call(float delay, int startFrame, int freeFrame)
    {
        // A delay of 0.5 s is 4 steps and the clip another 2, so the source starts at frame 4 and
        // is freed at frame 6. A negative delay behaves like 0.
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        AudioClip clip = Clip("click");

        audio.PlaySoundOnce(clip, 0.5f, delay);
        // The source is reserved at the call, with clip and volume already set, so nothing else
        // can take it during the delay.
        AudioSource source = Assert.Single(InUse(audio));
        Assert.Same(clip, source.clip);
        Assert.Equal(0.5f, source.volume);
        Assert.Equal(startFrame == 0, source.isPlaying);

        for (int frame = 1; frame <= freeFrame; frame++)
        {
            // Checked before stepping, so the source must still be held after every frame short of
            // freeFrame.
            Assert.DoesNotContain(source, audio.FreeSources);
            world.Step(Dt);
            if (frame == startFrame)
                Assert.True(source.isPlaying, $"playing at frame {frame}");
            if (frame < startFrame)
                Assert.False(source.isPlaying, $"still waiting at frame {frame}");
        }
        Assert.Contains(source, audio.FreeSources);
        Assert.Null(source.clip);
        Assert.Equal(1, audio.FreeSources.Count(s => ReferenceEquals(s, source)));
    }

    [Fact]
    public void A_keyed_loop_ignores_a_replay_while_playing_and_a_just_stopped_key_plays_another_clip_on_its_source_at_the_earlier_volume()
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        AudioClip rain = Clip("rain"), wind = Clip("wind");

        audio.PlayLoopMusic(rain, "weather", 0.4f);
        AudioSource source = audio.KeyedSources["weather"];
        Assert.True(source.loop && source.isPlaying);
        Assert.DoesNotContain(source, audio.FreeSources);
        // Three steps are 0.375 s, longer than the 0.25 s clip, so a source that did not loop
        // would have stopped.
        Steps(world, 3);
        Assert.True(source.isPlaying, "a keyed loop wraps around");

        // While the key is playing, the call is ignored whole: neither the clip nor the volume
        // changes.
        audio.PlayLoopMusic(wind, "weather", 0.9f);
        Assert.Same(rain, source.clip);
        Assert.Equal(0.4f, source.volume);

        // Passing true stops the sound but leaves the source bound to its key with its clip,
        // outside the pool.
        audio.StopLoopMusic("weather", true);
        Assert.False(source.isPlaying);
        Assert.Same(rain, source.clip);
        Assert.DoesNotContain(source, audio.FreeSources);

        audio.PlayLoopMusic(wind, "weather", 0.9f);
        Assert.Same(source, audio.KeyedSources["weather"]);
        Assert.Same(wind, source.clip);
        // The replay takes the new clip but not the new volume: 0.9 is passed and 0.4 stays.
        Assert.Equal(0.4f, source.volume);
        Assert.True(source.isPlaying);

        audio.StopLoopMusic("never recorded", false);
        Assert.True(source.isPlaying);
        Assert.Equal(6, audio.FreeSources.Count);

        // Passing false gives the key up: the clip is cleared and the source goes to the end of
        // the free list.
        audio.StopLoopMusic("weather", false);
        Assert.Empty(audio.KeyedSources);
        Assert.False(source.isPlaying);
        Assert.Null(source.clip);
        Assert.Same(source, audio.FreeSources[^1]);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void PlayBgMusic_with_the_playing_clip_continues_or_restarts_it(bool isContinue, float timeAfter)
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        AudioClip bgm = Clip("bgm", 80);
        audio.PlayBgMusic(bgm, true);
        // Four steps bring the music to 0.5 s; continuing leaves it there and restarting takes it
        // back to 0.
        Steps(world, 4);
        Assert.Equal(0.5f, audio.BgmAudioSource.time);

        audio.PlayBgMusic(bgm, isContinue);
        // A null clip must leave the current music playing even though isContinue is false.
        audio.PlayBgMusic(null, false);

        Assert.True(audio.BgmAudioSource.isPlaying);
        Assert.Equal(timeAfter, audio.BgmAudioSource.time);
        audio.bgMusicVolume = 0.3f;
        Assert.Equal(0.3f, audio.BgmAudioSource.volume);
        audio.StopBgMusic();
        Assert.False(audio.BgmAudioSource.isPlaying);
    }

    [Fact]
    public void StopSoundByName_with_an_unplayed_name_logs_each_held_clip_stops_nothing_and_forgets_the_remembered_recycle()
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        audio.PlayBgMusic(Clip("bgm", 80), true);
        audio.PlaySoundOnce(Clip("click"), 1, 0);
        audio.PlayLoopMusic(Clip("rain"), "weather", 1);
        AudioSource click = InUse(audio).Single(s => s.clip!.name == "click");
        Assert.True(audio.HasRecycleRoutine);

        // Capturing starts after the sounds are played, so the log holds just the lines of
        // StopSoundByName.
        using var log = new LogCapture();
        audio.StopSoundByName("thunder");

        // With no match the search passes every source that holds a clip, in component order:
        // background, one-shot, loop.
        Assert.Equal(new[] { "StopMusic bgm", "StopMusic click", "StopMusic rain" }, log.Texts);
        Assert.All(log.Entries, e => Assert.Equal(LogType.Log, e.Type));
        // The remembered recycle is dropped although no sound was stopped, while the click itself
        // plays on.
        Assert.False(audio.HasRecycleRoutine);
        Assert.True(audio.BgmAudioSource.isPlaying && click.isPlaying && audio.KeyedSources["weather"].isPlaying);
    }

    [Theory]
    [InlineData("thunder")]
    [InlineData("first")]
    public void A_one_shot_whose_recycle_StopSoundByName_forgot_still_returns_to_the_pool_after_its_clip(string stopped)
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        audio.PlaySoundOnce(Clip("first"), 1, 0);
        // Started second, so the recycle remembered at the time of the stop is this one's.
        audio.PlaySoundOnce(Clip("last"), 1, 0);
        AudioSource last = InUse(audio).Single(s => s.clip!.name == "last");

        audio.StopSoundByName(stopped);
        Assert.True(last.isPlaying);
        Steps(world, 2);

        Assert.Contains(last, audio.FreeSources);
        Assert.Null(last.clip);
        // Whether the stopped name matched nothing or the other one-shot, both sources must be
        // back in the pool once.
        Assert.Equal(7, audio.FreeSources.Count);
        Assert.Equal(7, audio.FreeSources.Distinct().Count());
    }

    [Fact]
    public void StopSoundByName_frees_the_first_source_with_that_clip_and_its_later_recycle_does_not_pool_it_twice()
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        AudioClip click = Clip("click");
        audio.PlaySoundOnce(click, 1, 0.25f);
        audio.PlaySoundOnce(click, 1, 0.25f);
        // Index 0 is the background source, so index 1 is the first one-shot source, the one the
        // first click took.
        AudioSource first = audio.gameObject.GetComponents<AudioSource>()[1];
        Steps(world, 2);

        using var log = new LogCapture();
        audio.StopSoundByName("click");

        Assert.Equal(new[] { "StopMusic click" }, log.Texts);
        Assert.False(first.isPlaying);
        Assert.Null(first.clip);
        Assert.Same(first, audio.FreeSources[^1]);
        Assert.Single(InUse(audio));

        // Both recycles fall due 0.5 s after the calls, at step 4. Three more steps after the
        // first two pass that point, where the source already freed must not be added again.
        Steps(world, 3);
        Assert.Equal(7, audio.FreeSources.Count);
        Assert.Equal(7, audio.FreeSources.Distinct().Count());
    }

    [Fact]
    public void A_one_shot_stopped_by_name_and_reused_is_not_restarted_or_cut_short_by_its_old_routines()
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        audio.PlaySoundOnce(Clip("click"), 1, 0.5f);
        AudioSource reused = Assert.Single(InUse(audio));
        // Stopped before its 0.5 s delay is over, the source goes to the end of the free list
        // while its start (step 4) and its recycle (step 6) would still be due.
        audio.StopSoundByName("click");
        AudioClip hum = Clip("hum", 80);
        // Six hums use up the other free sources, so the song has to land on the stopped one.
        for (int i = 0; i < 6; i++)
            audio.PlaySoundOnce(hum, 1, 0);
        AudioClip song = Clip("song", 80);
        audio.PlaySoundOnce(song, 1, 0);
        Assert.Same(song, reused.clip);

        // Seven steps run past both old deadlines. A time of 7 * 0.125 = 0.875 shows that the song
        // was not restarted on the way.
        Steps(world, 7);

        Assert.Same(song, reused.clip);
        Assert.True(reused.isPlaying);
        Assert.Equal(0.875f, reused.time);
        Assert.DoesNotContain(reused, audio.FreeSources);
    }

    [Theory]
    [InlineData("bgm")]
    [InlineData("rain")]
    public void StopSoundByName_on_the_background_or_a_keyed_source_stops_it_without_pooling_it(string clipName)
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        AudioClip bgm = Clip("bgm", 80), rain = Clip("rain");
        audio.PlayBgMusic(bgm, true);
        audio.PlayLoopMusic(rain, "weather", 0.4f);
        AudioSource keyed = audio.KeyedSources["weather"];
        AudioSource stopped = clipName == "bgm" ? audio.BgmAudioSource : keyed;

        audio.StopSoundByName(clipName);

        Assert.False(stopped.isPlaying);
        Assert.Null(stopped.clip);
        Assert.DoesNotContain(stopped, audio.FreeSources);
        // Six in both cases, because the key holds on to its source even after a stop by name.
        Assert.Equal(6, audio.FreeSources.Count);

        // Seven one-shots drain the six free sources and add one. Had the stopped source been
        // pooled, a click would now occupy it and the replays below would fail.
        for (int i = 0; i < 7; i++)
            audio.PlaySoundOnce(Clip("click"), 1, 0);
        audio.PlayBgMusic(bgm, true);
        audio.PlayLoopMusic(rain, "weather", 1);
        Assert.True(audio.BgmAudioSource.loop && audio.BgmAudioSource.isPlaying && ReferenceEquals(bgm, audio.BgmAudioSource.clip));
        Assert.Same(keyed, audio.KeyedSources["weather"]);
        Assert.True(keyed.loop && keyed.isPlaying && ReferenceEquals(rain, keyed.clip));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopAllSound_frees_every_keyed_loop_leaves_playing_one_shots_and_stops_the_background_only_when_asked(bool stopBgMusic)
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        audio.PlayBgMusic(Clip("bgm", 80), true);
        audio.PlayLoopMusic(Clip("rain"), "weather", 1);
        audio.PlayLoopMusic(Clip("wind"), "breeze", 1);
        // Fetched beforehand, since StopAllSound empties KeyedSources.
        AudioSource rain = audio.KeyedSources["weather"];
        audio.PlaySoundOnce(Clip("click"), 1, 0);
        AudioSource click = InUse(audio).Single(s => s.clip!.name == "click");

        audio.StopAllSound(stopBgMusic);

        Assert.Empty(audio.KeyedSources);
        Assert.Contains(rain, audio.FreeSources);
        Assert.Null(rain.clip);
        Assert.False(rain.isPlaying);
        Assert.True(click.isPlaying);
        Assert.Equal(!stopBgMusic, audio.BgmAudioSource.isPlaying);

        Steps(world, 2);
        // Two loops and a click leave four free; the loops come back at the stop, which makes six,
        // and the click after its 0.25 s, which makes seven.
        Assert.Equal(7, audio.FreeSources.Count);
        Assert.Contains(click, audio.FreeSources);
    }

    [Fact]
    public void The_listener_pause_holds_the_background_music_and_mute_silences_it_while_it_plays_on()
    {
        using var world = new World();
        AudioProcessor audio = AudioProcessor.Instance;
        audio.PlayBgMusic(Clip("bgm", 80), true);
        Steps(world, 2);

        // Four paused steps must not move the music on from 0.25 s. Muting differs: playback time
        // runs on, so two muted steps bring it to 0.5 s.
        AudioListener.pause = true;
        Steps(world, 4);
        Assert.Equal(0.25f, audio.BgmAudioSource.time);
        AudioListener.pause = false;
        audio.BgmAudioSource.mute = true;
        Steps(world, 2);

        Assert.True(audio.BgmAudioSource.isPlaying);
        Assert.Equal(0.5f, audio.BgmAudioSource.time);
    }
}
