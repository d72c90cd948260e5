/// <summary>The scene singleton that runs the capture routines, so a capture outlives the object that asked for it.</summary>
public sealed class CoroutineTool : MonoSingleton<CoroutineTool>
{
}
