using TwinTiles.Framework.Core;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Server;

// The error table's policies.
public sealed partial class ServerRequestManager
{
    public const string RetryKey = "POPUP_COMMON_BT_RETRY";
    public const string ExitKey = "POPUP_COMMON_BT_EXIT";
    public const string ForceUpdateKey = "E_FORCE_UPDATE";

    /// <summary>
    /// Applies the error table to the model's current error. True: the caller is answered with failure and the
    /// queue goes on. False: a popup took the request over; it stays unanswered until the player decides.
    /// </summary>
    public bool CheckError(ServerRequestData data)
    {
        var error = _modelData?.error;
        var row = _static?.GetErrorMsgs(error);
        var presenter = ErrorPresenter;
        var type = row == null ? (ErrorType?)null : (ErrorType)row.type;

        switch (type)
        {
            case ErrorType.PASS:
                return true;
            case ErrorType.SHOWPOPUP_RETRY when presenter != null:
                Hold();
                presenter.SetLoadingRaycast(false);
                presenter.Confirm(row!.msg ?? string.Empty, RetryKey, ExitKey,
                    () =>
                    {
                        presenter.SetLoadingRaycast(true);
                        RetryRequest(data);
                    },
                    presenter.Quit);
                return false;
            case ErrorType.GOTO_TITLE when presenter != null:
                Hold();
                presenter.SetLoadingRaycast(false);
                _serverCallQueue.Clear();
                bool login = data.api is EServerMethod.INIT or EServerMethod.INIT_RE or EServerMethod.INIT_SESSION;
                presenter.Alert(row!.msg ?? string.Empty, () =>
                {
                    presenter.SetLoadingRaycast(true);
                    if (login) presenter.ReturnToLoginChoice();
                    else presenter.GotoTitleScene(false);
                });
                return false;
            case ErrorType.EXIT_GAME or ErrorType.BLACK_LIST_USER or ErrorType.USER_INVALID_DEVICE when presenter != null:
                Hold();
                presenter.SetLoadingRaycast(false);
                presenter.FadeLoading(0.2f, 0f);
                presenter.Alert(row!.msg ?? string.Empty, presenter.Quit);
                return false;
            case ErrorType.MIN_CLIENT_UPDATE when presenter != null:
                Hold();
                presenter.SetLoadingRaycast(false);
                presenter.Alert(ForceUpdateKey, () => StartCoroutine(OnMinClientUpdate()));
                return false;
            default:
                // No row, a policy that shows nothing, or nobody to show it: fail the call instead of hanging the queue.
                var reason = row == null ? "no row in the error table"
                    : type is ErrorType.NONE or ErrorType.SHOWPOPUP_CONFIRM ? "policy " + type : "no presenter for " + type;
                QelDebug.LogErrorFormat("[ServerRequestManager::CheckError] Api:{0} error {1}: {2}; answering with failure.", data.api, error?.code, reason);
                return true;
        }
    }

    // The request is over as far as the line is concerned; only the popup's answer can resend it.
    private void Hold() => _www = null;
}
