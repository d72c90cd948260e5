/*
 * Dresses a character's head by loading one sprite per skeleton slot, placing them on clones of
 * the template skin's attachments and packing the result into a single runtime atlas and material.
 * EquipMakeup starts the coroutine that does this over several frames; it checks that the
 * character has content before changing the skin, and Repack hands the finished skin to the
 * skeleton. With separation on, the head is drawn as several part renderers, and AddPaintable can
 * then turn a part into a paint layer, kept by slot name in dicPaint3D. The separated dressing
 * therefore has to come before any painting. SlotAttPair entries choose which slots read the
 * shared sprite folder.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using AssetBundles;
using VireoEngine;

/// <summary>A slot whose sprite all characters share (from the folder "comm"); only <see cref="slotNmae"/> is read.</summary>
[Serializable]
public sealed class SlotAttPair
{
    public bool universalAsset;
    /// <summary>
    /// Compared with the skeleton's slot name exactly, case included.
    /// </summary>
    public string slotNmae = "face";
    public string slotKeyName = "";
}

/// <summary>The character's make-up head: a head skeleton whose slots take per-character sprites, repacked into one atlas.</summary>
public class HeadImage : Behaviour
{
    private static readonly CompositeFormat HeadFolderFormat = CompositeFormat.Parse("Game/Character/head{0}/");
    private static readonly CompositeFormat SpriteFileFormat = CompositeFormat.Parse("{0}/{1}.png");
    private const string SharedFolder = "comm";
    private const string RepackedSkinName = "repacked skin";
    private const string RuntimeSkinName = "headCustom";

    public SkeletonUtility? headSkeletonUtility;
    public SkeletonRenderSeparator? headSkeletonSeparator;
    public string templateHeadSkin = "default";
    public string scalpSlot = "scalp";
    public bool repacked;
    /// <summary>
    /// Set once a dressing has run to its end, even if the repack failed and was logged; the early
    /// exits leave it as it was.
    /// </summary>
    public bool reloadDone;
    public Material? sourceMaterial;
    public SlotAttPair[] slotAttPairs = [];
    public Material? runtimeMaterial;
    /// <summary>
    /// Made by Repack together with runtimeMaterial and owned by this component, which destroys
    /// both when a new pair replaces them or the head goes away.
    /// </summary>
    public Texture2D? runtimeAtlas;
    public PaintableTexture? facePaintableTexture;
    public Dictionary<string, PaintableTexture> dicPaint3D = new();
    public CharacterController? character;
    /// <summary>
    /// The skin being filled, created on first use. After a successful repack it is the repacked
    /// skin, so the next dressing overwrites that one slot by slot.
    /// </summary>
    public Skin? headCustom;

    public void EquipMakeup(int characterIndex, Color scalpColor, bool separate) =>
        StartRoutine(EquipMakeupCo(characterIndex, scalpColor, separate));

    public IEnumerator EquipMakeupCo(int characterIndex, Color scalpColor, bool separate)
    {
        // The head may be asked before it started (set up in the frame it was made).
        FindHeadParts();
        // A head template without its skeleton parts, or whose skeleton file was refused, has nothing to dress.
        if (headSkeletonUtility?.skeletonRenderer?.skeleton is not { } skeleton)
        {
            Logger.LogError("Head EquipMakeupCo Head has no skeleton to dress");
            yield break;
        }
        // An unknown skin name gives null here; then no slot has a template, HasHead answers false
        // and the coroutine stops below.
        Skin? defaultSkin = skeleton.Data.FindSkin(templateHeadSkin);
        if (!HasHead(skeleton.Data, defaultSkin, characterIndex))
        {
            Logger.LogError("Head EquipMakeupCo characterIndex " + characterIndex + " has no head in the content: " + HeadPrefix(characterIndex));
            yield break;
        }
        headCustom ??= new Skin(RuntimeSkinName);
        foreach (SlotData slot in skeleton.Data.Slots)
        {
            Attachment? template = TemplateOf(defaultSkin, slot);
            if (template is null)
            {
                Logger.LogError("Head EquipMakeupCo AttachmentName" + slot.AttachmentName);
                continue;
            }
            // Clipping attachments have no picture to swap, so they are not copied into
            // headCustom.
            if (template is ClippingAttachment)
            {
                Logger.Log(" ClippingAttachment  AttachmentName" + slot.AttachmentName);
                continue;
            }
            string path = SpritePath(characterIndex, slot.Name);
            Sprite? sprite = null;
            BaseAssetAsyncLoader? loader = AssetBundleManager.Instance.LoadAssetAsync(path, typeof(Sprite), false);
            if (loader is not null)
            {
                yield return loader;
                // The asset is taken before the loader is disposed. A failed load or an asset of
                // another type leaves the sprite null, just like a missing loader.
                sprite = loader.asset as Sprite;
                loader.Dispose();
            }
            if (sprite is null)
            {
                // Without its sprite the slot keeps drawing what the template draws.
                Logger.LogError("Head EquipMakeupCo no sprite at " + path + ", slot " + slot.Name + " keeps its template attachment");
                headCustom.SetAttachment(slot.Index, template.Name, template);
                continue;
            }
            // The template belongs to the skeleton's shared data, so the sprite goes onto a clone.
            // sourceMaterial fills in only when the clone's region has no material.
            Attachment clone = template.CloneOnto(sprite);
            clone.Region!.Material ??= sourceMaterial;
            headCustom.SetAttachment(slot.Index, clone.Name, clone);
        }
        yield return WaitEndOfFrame.Instance;
        Repack(skeleton);
        if (skeleton.FindSlot(scalpSlot) is { } scalp)
            scalp.Color = scalpColor;
        // Passing false leaves the separation as it is; it does not switch it off.
        if (separate && headSkeletonSeparator is not null)
        {
            headSkeletonSeparator.enableSeparation = true;
            yield return WaitEndOfFrame.Instance;
            yield return WaitEndOfFrame.Instance;
            // Read only after separation was enabled and two frame ends have passed, so the list
            // reflects the separated head.
            IReadOnlyList<MeshRenderer> parts = headSkeletonSeparator.partsRenderers;
            for (int i = 0; i < parts.Count; i++)
            {
                // All parts get the same order, which leaves depth to set them apart: part 0 lies
                // at z 0, part 1 at -0.5, part 3 at -1.5.
                parts[i].sortingOrder = 0;
                // Later parts sit half a unit nearer the camera each.
                parts[i].transform.localPosition = new Vector3(0f, 0f, -0.5f * i);
            }
        }
        Resources.UnloadUnusedAssets();
        reloadDone = true;
    }

    public void AddPaintable(string slotName, Texture? texture)
    {
        FindHeadParts();
        if (headSkeletonSeparator is not { enableSeparation: true })
        {
            Logger.LogError("头部没有打开分离渲染 当前场景为" + World.Current.ActiveScene.name);
            return;
        }
        MeshRenderer? part = GetPartRender(slotName);
        if (part is null)
        {
            Logger.LogError("头部没有打开 对应部分的分离渲染 Slot :" + slotName);
            return;
        }
        // A slot gets its paint components once. A second call keeps the existing layer, and its
        // texture argument is ignored.
        if (dicPaint3D.ContainsKey(slotName))
            return;
        GameObject go = part.gameObject;
        Paintable paintable = go.AddComponent<Paintable>();
        paintable.activation = PaintableActivation.OnFirstUse;
        go.AddComponent<MaterialCloner>().index = 0;
        PaintableTexture layer = go.AddComponent<PaintableTexture>();
        layer.slotIndex = 0;
        layer.slotName = Material.MainTextureProperty;
        // The layer takes the pixel size of the part's main texture; without one it keeps its
        // default size.
        if (part.sharedMaterial?.GetTexture(Material.MainTextureProperty) is { } main)
        {
            layer.width = main.width;
            layer.height = main.height;
        }
        layer.mipMaps = false;
        layer.color = new Color(1f, 1f, 1f, 1f);
        // The layer starts from the given picture only when it is set before the layer is made.
        if (texture is not null)
            layer.texture = texture;
        // Activation comes after the layer is fully configured, and the layer is registered only
        // after that.
        paintable.Activate();
        dicPaint3D[slotName] = layer;
    }

    public PaintableTexture? GetPaintableTexture(string slotName) =>
        dicPaint3D.TryGetValue(slotName, out PaintableTexture? layer) ? layer : null;

    public MeshRenderer? GetPartRender(string slotName)
    {
        FindHeadParts();
        if (headSkeletonSeparator is null)
            return null;
        // Separator slots cut the head into one more part than there are names, and part 0 comes
        // before the first separator. With names "face" and "lip", "lip" has index 1 and gets part
        // 2. An unknown name gives -1 and must be refused, or it would return part 0.
        int i = Array.IndexOf(headSkeletonSeparator.separatorSlotNames, slotName);
        IReadOnlyList<MeshRenderer> parts = headSkeletonSeparator.partsRenderers;
        return i >= 0 && i + 1 < parts.Count ? parts[i + 1] : null;
    }

    public void SetCharacter(CharacterController c) => character = c;

    public void TestEquip() => EquipMakeup(5, new Color(1f, 0.92156863f, 0.015686275f, 1f), false);

    public IEnumerator Test()
    {
        yield return new WaitSeconds(1f);
    }

    public void FindSlotRender()
    {
    }

    /// <summary>The head folder of a character: four characters share one.</summary>
    public static int HeadFolder(int characterIndex) => (int)MathF.Ceiling(characterIndex * 0.25f);

    /// <summary>The package path of a slot's sprite for a character: shared slots from "comm", others from the character's folder.</summary>
    public string SpritePath(int characterIndex, string slotName)
    {
        // The shared folder sits inside the head folder, so it serves the characters of that head
        // folder. Character 5 falls in head folder 2: "face" resolves to
        // Game/Character/head2/5/face.png, or to Game/Character/head2/comm/face.png when shared.
        string folder = IsShared(slotName) ? SharedFolder : characterIndex.ToString(CultureInfo.InvariantCulture);
        return HeadPrefix(characterIndex) + string.Format(CultureInfo.InvariantCulture, SpriteFileFormat, folder, slotName);
    }

    private static string HeadPrefix(int characterIndex) => string.Format(CultureInfo.InvariantCulture, HeadFolderFormat, HeadFolder(characterIndex));

    protected override void Start() => FindHeadParts();

    protected override void OnDestroy()
    {
        if (runtimeMaterial is not null)
            Destroy(runtimeMaterial);
        if (runtimeAtlas is not null)
            Destroy(runtimeAtlas);
    }

    private void FindHeadParts()
    {
        // Parts already assigned are kept, so this can be called repeatedly and before Start.
        headSkeletonUtility ??= GetComponent<SkeletonUtility>();
        headSkeletonSeparator ??= GetComponent<SkeletonRenderSeparator>();
    }

    private bool IsShared(string slotName) => slotAttPairs.Any(p => p is not null && p.slotNmae == slotName);

    private static Attachment? TemplateOf(Skin? defaultSkin, SlotData slot) =>
        slot.AttachmentName is { } name ? defaultSkin?.GetAttachment(slot.Index, name) : null;

    // A character outside the content would otherwise load nothing and show the bare template.
    private bool HasHead(SkeletonData data, Skin? defaultSkin, int characterIndex)
    {
        // Character numbers start at 1: 1 to 4 use head folder 1, 5 to 8 use folder 2.
        if (characterIndex < 1)
            return false;
        AssetBundleManager manager = AssetBundleManager.Instance;
        foreach (SlotData slot in data.Slots)
        {
            if (TemplateOf(defaultSkin, slot) is null or ClippingAttachment)
                continue;
            // One mapped sprite is enough, a shared one included; slots without a sprite fall back
            // to their template later.
            if (manager.MapAssetPath(SpritePath(characterIndex, slot.Name), out _, out _))
                return true;
        }
        return false;
    }

    private void Repack(Skeleton skeleton)
    {
        Skin skin = headCustom!;
        Material? propertySource = skeleton.Data.Atlas?.PrimaryMaterial;
        (Skin Skin, Material Material, Texture2D Atlas) result;
        try
        {
            // Only InvalidOperationException is handled here; any other exception ends the
            // dressing before reloadDone is set.
            result = SkinRepacker.Repack(skin, RepackedSkinName, propertySource, 1024, 2, TextureFormat.RGBA32, false);
        }
        catch (InvalidOperationException ex)
        {
            // The head keeps its last atlas; the runtime skin shows the sprites from their own pictures.
            Logger.LogError("Head EquipMakeupCo repack failed: " + ex.Message);
            skeleton.SetSkin(skin);
            return;
        }
        // The new atlas and material exist before the old ones go, so a failed repack leaves the head drawn.
        if (runtimeMaterial is not null)
            Destroy(runtimeMaterial);
        if (runtimeAtlas is not null)
            Destroy(runtimeAtlas);
        (headCustom, runtimeMaterial, runtimeAtlas) = result;
        // The skeleton must be given the new skin object, because its previous one may still refer
        // to the atlas just destroyed.
        skeleton.SetSkin(headCustom);
    }
}
