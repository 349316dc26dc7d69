/*
 * Gates actions behind a consent flag stored in UserData. Callers arrive through
 * CheckConsentAndDo, directly or through the function bound at start-up, and Show decides whether
 * to run the action at once, open the dialog, or wait for a dialog that is already open. Opening
 * the privacy page does not end the dialog: Show calls itself again until the user accepts. The
 * open flag is shared between callers and is read and written under a lock.
 */
using Sinkhole.Engine;
using Sinkhole.Platform;
using Sinkhole.Sdk.Core;
using static Sinkhole.Sdk.Core.QuorlenSDK;
using Keys = Sinkhole.Sdk.Core.SDKConfig.SDKConfigKeys;
using CE = Sinkhole.Sdk.Core.QuorlenEvent.Consent;

namespace Sinkhole.Sdk.Services.Privacy;

/// <summary>Asks once for consent to the privacy policy and runs consent-requiring actions only after it.</summary>
public static class QuorlenConsent
{
    public const string Title = "Privacy Policy";
    public const string Message = "Please press \"CONTINUE\" to agree our Privacy Policy and start using the app.";
    public const string ContinueButton = "Continue";
    public const string PrivacyPolicyButton = "Privacy Policy";

    static bool _isPopupOpen;
    static readonly object _mutex = new();

    static QuorlenConsent() => StaticState.Register(ResetStage.SdkServices, typeof(QuorlenConsent), () => { lock (_mutex) _isPopupOpen = false; });

    internal static bool IsPopupOpen { get { lock (_mutex) return _isPopupOpen; } }

    /// <summary>
    /// The bound argument is cast with "as", so anything that is not an Action becomes null: the
    /// dialog can still appear, but nothing runs afterwards.
    /// </summary>
    [StartupHook(StartupPhase.AfterAssembliesLoaded)]
    public static void Initialize() =>
        FunctionBinder.Bind(SDKQuery.Privacy.CONSENT_CHECK_ACTION, (Action<object?>)(a => CheckConsentAndDo(a as Action)));

    public static void CheckConsentAndDo(Action? action) => Show(action, false);

    /// <summary>Shown in the alert when the privacy page could not be opened.</summary>
    public const string NoPrivacyPolicyNotice = "The privacy policy cannot be opened: no address is set in this build.";

    /// <summary>
    /// With force set, the dialog opens even though the flag says one is open; the privacy branch
    /// needs this because the flag stays true while the page is visited.
    /// </summary>
    static void Show(Action? action, bool force, string? notice = null)
    {
        if (UserData.Load(SDKConstants.UserDataKeys.USER_CONSENT, false))
        {
            action?.Invoke();
            return;
        }
        // Testing and setting the flag under one lock keeps two callers from both opening a
        // dialog. The second caller's action is tied to the ACCEPTED event instead.
        lock (_mutex)
        {
            if (_isPopupOpen && !force)
            {
                if (action != null) DoIfOrWhenOccured(CE.ACCEPTED, action);
                return;
            }
            _isPopupOpen = true;
        }
        PlatformServices.Dialog.Show(Title, Message, ContinueButton, PrivacyPolicyButton, button =>
        {
            // Button 1 is the privacy button; any other index takes the accepting path below.
            if (button == 1)
            {
                Send(CE.PRIVACY_POLICY_OPENED);
                bool opened = OpenPrivacyPolicy();
                Show(action, true, opened ? null : NoPrivacyPolicyNotice);
                return;
            }
            Send(CE.ACCEPTED);
            UserData.Save(SDKConstants.UserDataKeys.USER_CONSENT, true);
            action?.Invoke();
            lock (_mutex) _isPopupOpen = false;
        }, notice);
        // Sent for each showing, so a reopened dialog counts again.
        Send(CE.SHOWN);
    }

    static void Send(string name)
    {
        SendAnalyticEvent(name);
        SendSDKEvent(name);
    }

    /// <summary>Opens the configured privacy page; only an https address is opened.</summary>
    internal static bool OpenPrivacyPolicy()
    {
        // A missing setting yields an empty text, which fails the test below and returns false;
        // Show then reopens the dialog with the notice.
        string? url = SDKConfig.GetConfigSafe(Keys.STR_IRON_SRC_URL_PRIVACY_POLICY, "");
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            LogError("The privacy policy address is missing or not an https address; nothing was opened.");
            return false;
        }
        return Application.OpenUrl(uri.AbsoluteUri);
    }
}
