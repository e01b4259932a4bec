namespace Pondrel.Platform.Login;

/// <summary>
/// Puts the platform's sign-in sheet in front of the player. The game implements it with its own
/// interface; the SDK calls it on the thread that pumps the SDK, and the view calls back
/// <see cref="SignInSheet.Authorize"/> or <see cref="SignInSheet.Cancel"/> for the player.
/// </summary>
public interface ISignInPresenter
{
    void ShowSignIn(SignInSheet sheet);
    void HideSignIn(SignInSheet sheet);
}
