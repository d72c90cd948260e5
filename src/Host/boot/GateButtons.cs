/*
 * On Awake, looks on its own object for an Identification, then for a PolicyGate, and adds the
 * found gate's click methods to whichever buttons are set.
 */
using VireoEngine;
using VireoEngine.UI;

/// <summary>Binds a consent gate's buttons to its operations; scene files cannot name click listeners.</summary>
public sealed class GateButtons : Behaviour
{
    public Button? yes;
    public Button? no;
    public Button? privacy;

    protected override void Awake()
    {
        // Identification wins when both are present, and its branch leaves the privacy button
        // alone.
        if (GetComponent<Identification>() is { } identity)
        {
            yes?.onClick.AddListener(identity.ClickedYesBtn);
            no?.onClick.AddListener(identity.ClickedNoBtn);
        }
        else if (GetComponent<PolicyGate>() is { } policy)
        {
            yes?.onClick.AddListener(policy.ClickedYesBtn);
            no?.onClick.AddListener(policy.ClickedNoBtn);
            privacy?.onClick.AddListener(policy.OnClickedPrivacy);
        }
    }
}
