/*
 * Checks how the configuration model reads its JSON file and compares a cached file with a newly
 * downloaded one. Small builders produce the JSON, File writes it into the SDK folder, and the
 * model is then given the paths or, for the ad settings, the text itself. Each test makes a new
 * model, because both the loaded data and the same flag stick to the instance after the first
 * call.
 */
using System.Text.Json.Nodes;

namespace Host.Tests.Platform.Config;

public sealed class ConfigurationModelTests : IDisposable
{
    private readonly ConfigFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the framework type is
    /// written out in full. An existing file of the same name is overwritten.
    /// </summary>
    private string File(string name, string text)
    {
        string path = Path.Combine(_fx.SdkDir, name);
        Directory.CreateDirectory(_fx.SdkDir);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A null rank or frequency leaves the property out instead of writing a JSON null, so the
    /// model's default is what gets tested.
    /// </summary>
    private static string Banner(params (string Id, int? Rank, int? Frequency)[] apps) =>
        new JsonObject
        {
            ["scrolling_banner"] = new JsonObject
            {
                ["apps"] = new JsonArray(apps.Select(a =>
                {
                    var o = new JsonObject { ["store_id"] = a.Id };
                    if (a.Rank is { } r)
                        o["rank"] = r;
                    if (a.Frequency is { } f)
                        o["frequency"] = f;
                    // The cast makes the result an array of JsonNode, which the JsonArray
                    // constructor takes as its elements.
                    return (JsonNode)o;
                }).ToArray()),
            },
        }.ToJsonString();

    /// <summary>
    /// The entries differ in store_id alone, so the identifiers decide the outcome of a comparison.
    /// </summary>
    private static string Phone(params string[] ids) =>
        new JsonObject
        {
            ["vitial_phone"] = new JsonObject
            {
                ["apps"] = new JsonArray(ids.Select(id => (JsonNode)new JsonObject { ["store_id"] = id, ["rank"] = 1, ["frequency"] = 2, ["pre_order"] = "0" }).ToArray()),
            },
        }.ToJsonString();

    [Fact]
    public void Banner_apps_come_out_by_rank_keeping_file_order_for_equal_ranks_and_frequency_defaults_to_three()
    {
        var model = new ConfigurationsR2();
        model.CheckIfNotInitData(File("c.json", Banner(("c", 3, 1), ("a1", 1, null), ("b", 2, 5), ("a2", 1, 7))));

        // Ranks 3, 1, 2, 1 for c, a1, b, a2 sort to a1, a2, b, c. The two apps of rank 1 stay in
        // file order, and a1, written without a frequency, gets 3.
        Assert.Equal(["a1", "a2", "b", "c"], model.scrollingData!.Select(a => a.store_id));
        Assert.Equal([3, 7, 5, 1], model.scrollingData!.Select(a => a.frequency));
    }

    [Fact]
    public void One_load_per_run_and_each_section_on_its_own()
    {
        var model = new ConfigurationsR2();
        // The banner's apps value is a string, which must spoil that section and no other. The
        // rank "4" is text and still has to be read as the number 4.
        string first = File("a.json", """
            {"more_games":{"apps":[{"store_id":"com.a.b","icon_name":"i.png","icon":"https://x.test/i.png","deeplink":"d"}]},
             "scrolling_banner":{"apps":"not a list"},
             "remote_config":{"PHONE_BANNER_IDS":"b1","BANNER_TIMER":30},
             "vitial_phone":{"apps":[{"store_id":"com.ad","rank":"4"}]}}
            """);
        model.CheckIfNotInitData(first);
        // The second file has other values in the same sections; the assertions below hold only if
        // it is ignored.
        model.CheckIfNotInitData(File("b.json", """{"more_games":{"apps":[]},"remote_config":{"PHONE_BANNER_IDS":"b2"}}"""));

        Assert.True(model.GetConfigHasInit());
        Assert.Equal("d", model.MoregameConfig!.apps![0].deeplink);
        Assert.Null(model.scrollingData);
        Assert.True(model.RemoteDataConfigHasInit());
        Assert.Equal("b1", model.GetRemoteDataConfigData()!.PHONE_BANNER_IDS);
        Assert.Equal(30, model.GetRemoteDataConfigData()!.BANNER_TIMER);
        Assert.Equal(4, model.vitialAppConfig!.apps![0].rank);
    }

    /// <summary>
    /// What counts is that the property is there: an empty PHONE_BANNER_IDS is accepted, while a
    /// section without it is not. Text that is not JSON gives false and no exception.
    /// </summary>
    [Theory]
    [InlineData("""{"remote_config":{"APP_IDS":"x"}}""", false)]
    [InlineData("""{"remote_config":{"PHONE_BANNER_IDS":""}}""", true)]
    [InlineData("""{"other":1}""", false)]
    [InlineData("not json", false)]
    public void Ad_settings_count_only_with_their_phone_banner_ids(string text, bool present)
    {
        var model = new ConfigurationsR2();
        model.InitRemoteDataConfig(text);
        Assert.Equal(present, model.RemoteDataConfigHasInit());
    }

    /// <summary>
    /// The flag falls only when the new list has an app that the old one lacks. Going from a, b to
    /// a keeps it true, as does an empty new list, while going from a to a, b clears it.
    /// </summary>
    public static TheoryData<string[], string[], bool> Changes => new()
    {
        { ["a", "b"], ["a", "b"], true },
        { ["a"], ["a", "b"], false },
        { ["a", "b"], ["a"], true },
        { [], ["a"], false },
        { ["a"], [], true },
        { ["a"], ["c"], false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_new_ad_app_clears_the_same_flag_and_the_new_file_then_sits_at_the_cached_path(string[] oldIds, string[] newIds, bool same)
    {
        var model = new ConfigurationsR2();
        string oldPath = File("old.json", Phone(oldIds));
        string newText = Phone(newIds);
        string newPath = File("new.json", newText);

        model.CheckConfigChanged(oldPath, newPath);

        Assert.Equal(same, model.oldDataAndNewDataIsSame);
        // The new file is moved over the old one whatever the comparison says.
        Assert.Equal(newText, System.IO.File.ReadAllText(oldPath));
        Assert.False(System.IO.File.Exists(newPath));
    }

    [Fact]
    public void The_same_flag_never_comes_back_within_a_run()
    {
        var model = new ConfigurationsR2();
        model.CheckConfigChanged(File("old.json", Phone("a")), File("new.json", Phone("b")));
        // Both files are written again because the first call moved new.json away. These two lists
        // match, so a flag worked out afresh would turn true here.
        model.CheckConfigChanged(File("old.json", Phone("a")), File("new.json", Phone("a")));
        Assert.False(model.oldDataAndNewDataIsSame);
    }

    [Fact]
    public void Two_ad_apps_differing_in_one_field_are_not_equal()
    {
        var model = new ConfigurationsR2();
        // Two separate objects with the same values show that fields are compared, not references.
        var a = new ConfigurationsR2.VitialAppDataConfig { store_id = "x", rank = 1 };
        var b = new ConfigurationsR2.VitialAppDataConfig { store_id = "x", rank = 1 };
        Assert.True(model.CompareVitialAppData(a, b));
        b.frequency = 2;
        Assert.False(model.CompareVitialAppData(a, b));
    }
}
