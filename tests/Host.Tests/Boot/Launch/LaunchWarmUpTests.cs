namespace Host.Tests.Boot.Launch;

/// <summary>The first uses the launch runs on workers during the analytics wait: each one must really take its road.</summary>
public sealed class LaunchWarmUpTests
{
    [Fact]
    public void The_hand_over_rehearsal_reaches_a_class_and_calls_every_function_the_hand_over_reads()
    {
        HostScriptBindings.EnsureRegistered();

        HostScriptBindings.RehearseHandOver();
    }

    [Fact]
    public void The_launch_warm_up_hashes_and_parses_a_manifest_of_the_builder_s_form()
    {
        LaunchWarmUp.Walk();
    }
}
