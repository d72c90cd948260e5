/*
 * Numbers the two channel names that ChannelManager.Init compares against.
 */
namespace GameChannel;

public enum ChannelType
{
    Test = 0,
    Production = 1,
}
