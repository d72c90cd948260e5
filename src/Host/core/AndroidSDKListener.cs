/*
 * Adds no members of its own to what MonoSingleton provides.
 */
namespace GameChannel;

public class AndroidSDKListener : MonoSingleton<AndroidSDKListener>
{
}
