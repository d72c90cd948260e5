/*
 * Checks what the device SDK writes down and reads back: analytics events, crash records and
 * remote config values. The tests call the SDK by Java class and method name through the device
 * fixture, then compare the log files with the records held by the device's panel. For remote
 * values the path runs the other way: a test writes the JSON file first and then asks the SDK for
 * a key. Both logs hold one JSON object per line, so counting lines counts records.
 */
using System.Text.Json.Nodes;
using VireoEngine;
using VireoEngine.Java;

namespace DeviceSdk.Tests;

[Collection(JavaRuntimeCollection.Name)]
public sealed class RecordsTests : IDisposable
{
    private const string Analytics = DeviceSdkHost.AnalyticsClassName;
    private const string Internal = DeviceSdkHost.InternalClassName;

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so rows of a theory do not
    /// share this device. The exact line counts below depend on a log that starts empty.
    /// </summary>
    private readonly DeviceFixture _device = new();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// The tests compare this stamp for equality, so they hold only while the device's clock stands
    /// at the fixture's wall time.
    /// </summary>
    private static long WallMilliseconds => DeviceFixture.WallTime.ToUnixTimeMilliseconds();

    /// <summary>
    /// The expected text stops before the time field, which the test appends with the closing
    /// brace. In the four-argument sendEvent the category comes first and the event name second,
    /// and the number 42 is logged as the string "42". The last row shows that quotes and line
    /// breaks are escaped, which keeps a record on one line, while Chinese characters stay as they
    /// are.
    /// </summary>
    public static TheoryData<string, object?[], string> Events => new()
    {
        { "sendEvent", new object?[] { "level_start", "level 3" }, "{\"name\":\"level_start\",\"params\":{\"label\":\"level 3\"}" },
        { "sendEvent", new object?[] { "shop", "buy", "hair dryer", 42L }, "{\"name\":\"buy\",\"params\":{\"category\":\"shop\",\"label\":\"hair dryer\",\"value\":\"42\"}" },
        { "sendScreenEvent", new object?[] { "SalonRoom" }, "{\"name\":\"screen\",\"params\":{\"screen_name\":\"SalonRoom\"}" },
        { "sendEventByMap", new object?[] { "moregame_show", new Dictionary<string, string> { ["show"] = "yes" } }, "{\"name\":\"moregame_show\",\"params\":{\"show\":\"yes\"}" },
        { "sendEventByMap", new object?[] { "resource_loading_finish", new Dictionary<string, string>() }, "{\"name\":\"resource_loading_finish\",\"params\":{}" },
        { "sendEventByMap", new object?[] { "quote", new Dictionary<string, string> { ["text"] = "say \"hi\"\n美发" } }, "{\"name\":\"quote\",\"params\":{\"text\":\"say \\\"hi\\\"\\n美发\"}" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_analytics_event_is_one_JSON_line_with_name_params_and_time(string method, object?[] args, string expectedStart)
    {
        var javaArgs = args.Select(a => a is Dictionary<string, string> d ? (object)JavaMaps.ToHashMap(d) : a).ToArray();
        // The same call is made twice to show that the second record is appended on its own line
        // and does not replace the first.
        _device.Call(Analytics, method, javaArgs);
        _device.Call(Analytics, method, javaArgs);

        string[] lines = File.ReadAllLines(_device.Device.Files.AnalyticsLog);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Equal(expectedStart + ",\"time\":" + WallMilliseconds + "}", line));
        AnalyticsRecord record = _device.Device.Panel.AnalyticsEvents[0];
        Assert.Equal(JsonNode.Parse(lines[0])!["name"]!.GetValue<string>(), record.Name);
    }

    [Fact]
    public void Crash_records_from_several_threads_are_all_kept_whole()
    {
        // Eight threads with 50 records each give 400 distinct messages, from "failure 0:0" to
        // "failure 7:49".
        const int threads = 8, each = 50;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
                _device.Call(Internal, "recordVireoException", "VireoException", "failure " + t + ":" + i, "at Thread" + t + ".Run()\nat Main()");
        })).ToArray();
        foreach (Thread w in workers)
            w.Start();
        foreach (Thread w in workers)
            w.Join();

        string[] lines = File.ReadAllLines(_device.Device.Files.CrashLog);
        // ToHashSet runs the lazy query, and with it the asserts inside. A line mixed from two
        // threads would fail to parse or to match. Sets are compared because the order in which
        // threads write is not fixed.
        var messages = lines.Select(l => JsonNode.Parse(l)!).Select(n =>
        {
            Assert.Equal("VireoException", n["name"]!.GetValue<string>());
            Assert.Equal(WallMilliseconds, n["time"]!.GetValue<long>());
            Assert.EndsWith(".Run()\nat Main()", n["stackTrace"]!.GetValue<string>());
            return n["message"]!.GetValue<string>();
        }).ToHashSet();
        var expected = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, each).Select(i => "failure " + t + ":" + i)).ToHashSet();
        Assert.Equal(expected, messages);
        Assert.Equal(lines.Length, _device.Device.Panel.CrashRecords.Count);
        Assert.Equal(expected, _device.Device.Panel.CrashRecords.Select(c => c.Message).ToHashSet());
    }

    /// <summary>
    /// A null file means that none is written. A string value comes back unescaped, while objects,
    /// numbers and booleans come back as their JSON text. No file, an absent key, JSON that is cut
    /// off and an array at the root all share one answer, and no exception reaches the caller.
    /// </summary>
    public static TheoryData<string?, string, string> RemoteValues => new()
    {
        { null, "main_app_urls", "" },
        { "{\"main_app_urls\":\"{\\\"a\\\":1}\"}", "main_app_urls", "{\"a\":1}" },
        { "{\"main_app_urls\":{\"bases\":[{\"url\":\"https://127.0.0.1:8443/\"}]}}", "main_app_urls", "{\"bases\":[{\"url\":\"https://127.0.0.1:8443/\"}]}" },
        { "{\"ad_gap\":30}", "ad_gap", "30" },
        { "{\"flag\":true}", "flag", "true" },
        { "{\"other\":\"x\"}", "main_app_urls", "" },
        { "{\"main_app_urls\": ", "main_app_urls", "" },
        { "[\"main_app_urls\"]", "main_app_urls", "" },
        { "{\"\":\"empty key\"}", "", "" },
    };

    [Theory]
    [MemberData(nameof(RemoteValues))]
    public void Remote_values_come_from_the_JSON_file(string? file, string key, string expected)
    {
        if (file is not null)
        {
            Directory.CreateDirectory(_device.Device.Files.Folder);
            File.WriteAllText(_device.Device.Files.RemoteValuesFile, file);
        }
        Assert.Equal(expected, _device.Call<string>(Internal, "getRemoteConfigValueByKey", key));
        // The dedicated getter must agree with the lookup by key, so rows for this key check both.
        if (key == "main_app_urls")
            Assert.Equal(expected, _device.Call<string>(Internal, "getMainAppDynamicUrls"));
    }

    [Fact]
    public void A_remote_value_edited_while_running_is_answered_at_the_next_call()
    {
        Directory.CreateDirectory(_device.Device.Files.Folder);
        File.WriteAllText(_device.Device.Files.RemoteValuesFile, "{\"common_key\":\"one\"}");
        Assert.Equal("one", _device.Call<string>(Internal, "getCommonKeyValue"));
        // The file is rewritten under the same running device, so a value cached from the first
        // read would fail here. Index 1 is answered from common_key_1.
        File.WriteAllText(_device.Device.Files.RemoteValuesFile, "{\"common_key\":\"two\",\"common_key_1\":\"first\"}");
        Assert.Equal("two", _device.Call<string>(Internal, "getCommonKeyValue"));
        Assert.Equal("first", _device.Call<string>(Internal, "getCommonKeyValueByIndex", 1));
    }
}
