using System.Numerics;
using VireoEngine;

namespace VonkHair;

public partial class CCDIK
{
    private const string ColorProperty = "_Color";
    private const string MainTexProperty = "_MainTex";
    private const string SecondaryTexProperty = "_SecondaryTex";

    private Tweener<Vector3>? _stylePunch;

    /// <summary>Where saved strands would go: the persistent data folder's "HairCatgory".</summary>
    public static string savePath => Path.Combine(Application.persistentDataPath, "HairCatgory");

    /// <summary>The last colour written to the material; writing it also sets hue, saturation and value.</summary>
    public Color HairColor
    {
        get => m_hairColor;
        set
        {
            // A dry strand dries back to the new colour, not to the brightness of the old one.
            bool dry = this.value >= originValue;
            m_hairColor = value;
            HsvColor hsv = HsvColor.FromRgb(value);
            hue = hsv.h;
            saturate = hsv.s;
            this.value = hsv.v;
            if (dry)
                originValue = hsv.v;
            if (material is not null)
                material.SetColor(ColorProperty, value);
        }
    }

    public float Hue
    {
        get => hue;
        set
        {
            hue = value;
            UpdateColor();
        }
    }

    public float Saturate
    {
        get => saturate;
        set
        {
            saturate = value;
            UpdateColor();
        }
    }

    public float Value
    {
        get => this.value;
        set
        {
            this.value = value;
            UpdateColor();
        }
    }

    /// <summary>First initiation of a strand placed in the scene.</summary>
    public void Initiate(int index)
    {
        if (componentInitiated)
            return;
        m_Index = index;
        originValue = value;
        BasicInit();
        UpdateSpine();
        UpdateColor();
        SetMainTexture();
    }

    /// <summary>Initiation of a pooled strand that takes the place of <paramref name="other"/>.</summary>
    public void Initiate(CCDIK other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_Index = other.m_Index;
        material = other.material;
        BasicInit();
        UpdateData(other);
        SetMainTexture();
        UpdateSpine();
    }

    /// <summary>Initiation from a stored look; the additional record is not read.</summary>
    public void Initiate(int index, BasicConstruction construction, AddtionalConstruction addtionalConstruction)
    {
        if (componentInitiated)
            return;
        m_Index = index;
        BasicInit();
        UpdateSpine();
        hue = construction.hue;
        saturate = construction.saturate;
        value = construction.value;
        originValue = construction.value;
        UpdateColor();
        SetMainTexture();
    }

    /// <summary>Sets up the strand's renderer and chain; a strand already set up only draws with its material and shows itself.</summary>
    public void BasicInit()
    {
        SkeletonAnimation? skeleton = GetComponent<SkeletonAnimation>();
        MeshRenderer meshRenderer = gameObject.GetOrAddComponent<MeshRenderer>();
        if (componentInitiated)
        {
            DrawWith(skeleton, meshRenderer);
            Enable();
            return;
        }
        skelentonUtiliity = GetComponent<SkeletonUtility>();
        material ??= new Material(SharedHairMaterial());
        material.name = "Mat_Hair" + gameObject.name;
        if (skeleton is not null)
        {
            skeleton.manualUpdate = true;
            bool hidden = !visible;
            if (hidden)
                meshRenderer.enabled = true;
            skeleton.Initialize(true);
            if (hidden)
            {
                meshRenderer.enabled = false;
                EngineLog.Info("Basic  Initialize " + gameObject.name);
            }
        }
        DrawWith(skeleton, meshRenderer);
        if (skeleton is not null)
            skeleton.enabled = false;
        componentInitiated = true;
        InitiateSolver();
    }

    /// <summary>Takes style, colour, placement and pose from the strand this one replaces.</summary>
    public void UpdateData(CCDIK otherCCD)
    {
        ArgumentNullException.ThrowIfNull(otherCCD);
        hairCategory = otherCCD.hairCategory;
        hue = otherCCD.hue;
        saturate = otherCCD.saturate;
        value = otherCCD.value;
        originValue = otherCCD.originValue;
        UpdateColor();

        // A style bounce still in flight would hand over a swollen scale for good.
        otherCCD._stylePunch?.Complete();
        Transform from = otherCCD.transform;
        transform.SetParent(from.parent, false);
        transform.localPosition = from.localPosition;
        transform.localRotation = from.localRotation;
        transform.localScale = from.localScale;

        for (int i = 0; i < bones.Length - 1; i++)
        {
            if (bones[i].transform is not { } bone)
                continue;
            // The other strand's tip is not carried: a longer strand goes on straight from the shorter one's last joint.
            bone.localRotation = i < otherCCD.bones.Length - 1 && otherCCD.bones[i].transform is { } source
                ? source.localRotation
                : Quaternion.Identity;
        }
    }

    /// <summary>Takes hue, saturation and value (also as the dry value) from a stored look.</summary>
    public void UpdateData(BasicConstruction construction)
    {
        hue = construction.hue;
        saturate = construction.saturate;
        value = construction.value;
        originValue = construction.value;
        UpdateColor();
    }

    /// <summary>Writes the per-bone objects into the skeleton and rebuilds the strand's mesh.</summary>
    public void UpdateSpine()
    {
        if (GetComponent<SkeletonAnimation>() is not { } skeleton)
            return;
        skeleton.UpdateMesh();
        // The rebuild switches the renderer on; a hidden strand stays hidden.
        if (!visible && GetComponent<MeshRenderer>() is { } meshRenderer)
            meshRenderer.enabled = false;
    }

    /// <summary>The colour of hue, saturation and value, brighter than 1 where the value is, into the material.</summary>
    public void UpdateColor()
    {
        m_hairColor = new HsvColor(hue, saturate, value).ToRgb(hdr: true) with { a = 1f };
        if (material is not null)
            material.SetColor(ColorProperty, m_hairColor);
    }

    /// <summary>One frame of getting wet (true) or drying (false): the value moves 0.5 a second, at most 0.2 below the dry value.</summary>
    public void HairDraken(bool draken)
    {
        float step = 0.5f * StepDelta;
        value = draken ? MathF.Max(originValue - 0.2f, value - step) : MathF.Min(originValue, value + step);
        UpdateColor();
    }

    /// <summary>Changes the style's texture with a small bounce; the current style changes nothing.</summary>
    public void ChangeHairCategory(int hairCategory)
    {
        if (this.hairCategory == hairCategory)
            return;
        this.hairCategory = hairCategory;
        SetMainTexture();
        // A bounce still swinging would be taken as the rest scale of the next one.
        _stylePunch?.Complete();
        _stylePunch = transform.DoPunchScale(new Vector3(0.15f, 0.15f, 0.15f), 0.5f, 10, 1f);
    }

    /// <summary>Adds the paint layer once; <paramref name="renderTexture"/> is paint carried over from a replaced strand.</summary>
    public void AddPaintable(Texture? renderTexture)
    {
        if (p3DPaintable != null)
            return;
        p3DPaintable = gameObject.AddComponent<Paintable>();
        p3DPaintable.activation = PaintableActivation.OnFirstUse;
        p3DMaterialCloner = gameObject.AddComponent<MaterialCloner>();
        p3DMaterialCloner.index = 0;
        p3DPaintableTexture = gameObject.AddComponent<PaintableTexture>();
        p3DPaintableTexture.slotIndex = 0;
        p3DPaintableTexture.slotName = SecondaryTexProperty;
        p3DPaintableTexture.width = 256;
        p3DPaintableTexture.height = 512;
        p3DPaintableTexture.mipMaps = false;
        p3DPaintableTexture.color = new Color(0f, 0f, 0f, 0f);
        if (renderTexture is Texture2D carried)
            p3DPaintableTexture.current = carried;
        p3DPaintable.Activate();
        p3DPaintableTexture.color = new Color(1f, 1f, 1f, 1f);
        // The skeleton redraws with the strand's material at every rebuild: the clone that holds the paint must be that material.
        if (p3DMaterialCloner.clone is { } clone)
        {
            material = clone;
            DrawWith(GetComponent<SkeletonAnimation>(), gameObject.GetOrAddComponent<MeshRenderer>());
        }
    }

    /// <summary>
    /// Gives this strand's paint to the strand that replaces it: the receiver's own earlier layer is destroyed and
    /// this strand keeps no hold on the texture, so a pooled strand never paints into, or destroys, another's paint.
    /// </summary>
    public void HandOverPaint(CCDIK to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (p3DPaintableTexture?.current is not { } paint)
            return;
        if (to.p3DPaintable == null)
        {
            to.AddPaintable(paint);
        }
        else if (to.p3DPaintableTexture is { } layer)
        {
            if (layer.current is { } earlier && !ReferenceEquals(earlier, paint))
                Destroy(earlier);
            layer.current = paint;
            to.material?.SetTexture(SecondaryTexProperty, paint);
        }
        p3DPaintableTexture.current = null;
    }

    /// <summary>Shows the strand and, once set up, its renderer and every bone box.</summary>
    public void Enable()
    {
        visible = true;
        if (!componentInitiated)
            return;
        if (GetComponent<MeshRenderer>() is { } meshRenderer)
            meshRenderer.enabled = true;
        SetBoxes(true);
    }

    /// <summary>Hides a set-up strand: renderer and bone boxes off, its foam bubbles destroyed.</summary>
    public void Disable()
    {
        if (!componentInitiated)
            return;
        visible = false;
        if (GetComponent<MeshRenderer>() is { } meshRenderer)
            meshRenderer.enabled = false;
        SetBoxes(false);
        foreach (Bubble bubble in bubbles)
            if (bubble.transform != null)
                Destroy(bubble.transform.gameObject);
        bubbles.Clear();
    }

    public bool IsVisible() => visible;

    /// <summary>Reads the strand's placement, paint and bone angles; nothing is stored.</summary>
    public void SaveToJson()
    {
        try
        {
            Vector3 localPosition = transform.localPosition;
            Vector3 localEuler = transform.localEulerAngles;
            string? paint = p3DPaintableTexture?.current is { } layer ? Convert.ToBase64String(layer.EncodeToPNG()) : null;
            var boneEulerZ = new float[bones.Length];
            for (int i = 0; i < bones.Length; i++)
                boneEulerZ[i] = bones[i].transform?.localEulerAngles.Z ?? 0f;
            _ = (localPosition, localEuler, paint, boneEulerZ, savePath);
        }
        catch (IOException)
        {
        }
    }

    protected override void OnDestroy()
    {
        bubbles.Clear();
        // Paint still held was never handed over: nothing else draws it.
        if (p3DPaintableTexture?.current is { } paint)
            Destroy(paint);
    }

    private void SetMainTexture()
    {
        Texture2D? texture = HairContainer.Instance.GetHairTexture(lenCategory, hairCategory);
        if (material is not null)
            material.SetTexture(MainTexProperty, texture);
    }

    private void SetBoxes(bool on)
    {
        foreach (Bone bone in bones)
            if (bone.collider2D != null)
                bone.collider2D.enabled = on;
    }

    private void DrawWith(SkeletonAnimation? skeleton, MeshRenderer meshRenderer)
    {
        if (material is null)
            return;
        if (skeleton is null || !skeleton.ReplaceSharedMaterial(material))
            EngineLog.Info("SkeletonRender " + (skeleton?.gameObject.name ?? gameObject.name) + "  ReplaceSharedMaterial Fail nil   ");
        meshRenderer.sharedMaterial = material;
    }

    // The character's shared hair material; without a hub or character, the engine's hair material.
    private static Material SharedHairMaterial() =>
        GameEvironment.Instance?.VonkCharacter?.hairSharedMat ?? HairShader.CreateMaterial();
}
