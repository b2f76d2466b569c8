using GameSystemScripts;
using Manager;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Effects;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace Shoreline.Game.Staff;

/// <summary>
/// A hiring square at the staff hut: the attendant walking in pays towards the hire as into a bed's square
/// (whatever the wallet holds, up to what is due), and once paid the member of staff starts work at the hut.
/// Only the attendant pays: staff are not tagged as the player. Stored under keys of its own, by the square's
/// place in the hut's list: whether hired, and what is still due.
/// </summary>
public sealed class StaffHire : Behaviour
{
    public const string HiredPrefix = "Staff_";
    public const string DuePrefix = "StaffDue_";

    public StaffPlan plan = null!;
    public int index;

    /// <summary>Who starts work once hired; built inactive at the hut's door.</summary>
    public StaffMember member = null!;

    /// <summary>The square's price bubble and its parts (world labels under the UI).</summary>
    public GameObject? bubble;
    public UiImage? fill;
    public UiText? price;
    public ParticleEffect? puff;

    /// <summary>What is still to pay.</summary>
    public float due;

    private Action? _pay;

    /// <summary>Paid off: the square takes no more cash (a hire counts among the <see cref="Locks"/>).</summary>
    public bool isHired
    {
        get => !_hire.Locked;
        private set => _hire.Locked = !value;
    }

    private LockFlag _hire;

    /// <summary>Raised once when a hire is paid off in this run.</summary>
    public static event Action<StaffHire>? Hired;

    public static int StoredHired(int index) => Engine.Preferences.GetInt(Utilities.Key(HiredPrefix, index), 0);

    private float StoredDue
    {
        get => Engine.Preferences.GetFloat(Utilities.Key(DuePrefix, index), plan.Price);
        set => Engine.Preferences.SetFloat(Utilities.Key(DuePrefix, index), value);
    }

    protected override void OnStart()
    {
        if (StoredHired(index) != 0)
        {
            isHired = true;
            due = 0f;
            HideSquare();
            member.StartWork();
            return;
        }
        due = Math.Clamp(StoredDue, 0f, plan.Price);
        ShowDue(0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isHired || !other.gameObject.CompareTag(Tags.PLAYER)) return;
        if (!(CashData.Instance._cashYouHave > 0f)) return;
        _pay ??= Pay;
        Tween.DelayedCall(0.05f, _pay);
    }

    private void Pay()
    {
        // out and back in within the 0.05 s queues a second payment: the first may have hired already
        if (isHired || isRemoved) return;
        var wallet = CashData.Instance;
        // the payment and the hired flag in one commit, as for every purchase
        using (Utilities.SaveTogether())
        {
            var paid = Math.Min(wallet._cashYouHave, due);
            wallet._cashYouHave -= paid;
            Utilities.CashData = wallet._cashYouHave;
            due -= paid;
            if (due <= 0f)
            {
                due = 0f;
                isHired = true;
                Engine.Preferences.SetInt(Utilities.Key(HiredPrefix, index), 1);
            }
            StoredDue = due;
        }
        UiManager.Instance.SetUserCash();
        ShowDue(0.5f);
        if (!isHired) return;
        puff?.Play();
        Engine.Sound.Play("unlock");
        member.StartWork();
        Hired?.Invoke(this);
        Tween.DelayedCall(0.5f, HideSquare);
    }

    private void ShowDue(float seconds)
    {
        var paidShare = plan.Price > 0f ? Math.Clamp((plan.Price - due) / plan.Price, 0f, 1f) : 0f;
        if (fill != null)
        {
            if (seconds > 0f) fill.DoFillAmount(paidShare, seconds);
            else fill.fillAmount = paidShare;
        }
        if (price != null)
        {
            var gm = GameManager.Instance;
            AmountFormat.Show(price, due, gm._thousands, gm._millions, gm._billions);
        }
    }

    private void HideSquare()
    {
        if (isRemoved) return;
        bubble?.SetActive(false);
        gameObject.SetActive(false);
    }
}
