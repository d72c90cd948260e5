using System.Numerics;
using VireoEngine;

/// <summary>
/// A horizontal strip of equally wide sprite children inside its own 2D box, slid by finger velocity between <see cref="MinX"/> and <see cref="MaxX"/>.
/// </summary>
public class SpriteScrollView : Behaviour
{
    public BoxCollider2D? box2D;
    private float GenerateInterval = 0.5f;
    public float MinX;
    public float MaxX;
    public float edgeDistance = 0.1f;
    public float moveDamp = 1.5f;
    public float uniformScale = 1f;
    public Action? BeginMoveAction;
    public Action? EndMoveAction;
    private Vector3 velocity;

    protected override void Start() => uniformScale = transform.lossyScale.X;

    public void InitializeAll()
    {
        Initialize();
        SetMinMax();
    }

    /// <summary>Lays the children out evenly from the strip's pivot to the right, an edge distance in from both ends of the box.</summary>
    public void Initialize()
    {
        box2D = GetComponent<BoxCollider2D>()!;
        float width = box2D.size.X;
        box2D.offset = new Vector2(width / 2f, 0f);
        Transform first = transform.GetChild(0);
        float a = first.GetComponent<BoxCollider2D>()!.size.X * first.localScale.X;
        int n = transform.childCount;
        // One child has no gap to share out; dividing by n - 1 would place it at NaN.
        if (n > 1)
            GenerateInterval = (width - 2f * edgeDistance - a * n) / (n - 1);
        for (int i = 0; i < n; i++)
            transform.GetChild(i).localPosition = new Vector3(a / 2f + edgeDistance + i * (a + GenerateInterval), 0f, 0f);
    }

    /// <summary>The strip may move left from where it is now by as much as its box is wider than the screen.</summary>
    public void SetMinMax()
    {
        Camera camera = Camera.main!;
        float unitWidth = camera.aspect * camera.orthographicSize * 2f;
        MaxX = transform.localPosition.X;
        Logger.Log("SCreenWidth " + Screen.width + " UnitWaith " + unitWidth);
        MinX = MaxX;
        float width = box2D!.size.X;
        if (width > unitWidth)
            MinX = MaxX - (width - unitWidth);
    }

    public void BeginMove(float velocityX, float velocityY)
    {
        BeginMoveAction?.Invoke();
        Moveing(velocityX, velocityY);
    }

    public void Move(float velocityX, float velocityY) => Moveing(velocityX, velocityY);

    public void EndMove() => EndMoveAction?.Invoke();

    /// <summary>One moving step toward where the velocity pushes the strip, smoothed over 0.1 s and clamped to the limits.</summary>
    public void Moveing(float velocityX, float velocityY)
    {
        if (MinX == MaxX)
            return;
        float dt = Time.deltaTime;
        Vector3 current = transform.localPosition;
        Vector3 goal = current + Vector3.UnitX * moveDamp * dt * (velocityX / uniformScale);
        Vector3 next = MathUtil.SmoothDamp(current, goal, ref velocity, 0.1f, float.PositiveInfinity, dt);
        next.X = next.X <= MinX ? MinX : next.X >= MaxX ? MaxX : next.X;
        transform.localPosition = next;
    }
}
