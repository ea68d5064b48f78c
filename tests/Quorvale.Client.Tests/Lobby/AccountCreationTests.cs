/*
 * Fills in the account form with values full of quotes and backslashes, submits it to the
 * fixture's backend and logs in with the same name and password. The names that come back must
 * equal what was typed. Creation reports its outcome only through the log here, while login is
 * read from the manager.
 */
using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.Arguments;
using Quorvale.Dev;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

public class AccountCreationTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public AccountCreationTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    [Fact]
    public void AnAccountWithQuotesAndBackslashesIsCreatedAsTypedAndCanLogIn()
    {
        var scene = new LoginScene(backend.Host, Path.Combine(backend.DataDir, "prefs-" + Guid.NewGuid().ToString("N")));
        LobbySettings.ParcelsHostRoot = backend.Host.HttpBaseUri.ToString();
        DevConfigResource.Reset();
        var canvas = UiFactory.CreateCanvas("Account", new Vector2(400, 600));
        var fields = Enumerable.Range(0, 9)
            .Select(i => UiFactory.CreateInputField("Field " + i, canvas.transform, string.Empty, new Vector2(200, 30)))
            .ToArray();
        var form = new GameObject("CreateAccount").AddComponent<CreateAccountController>();
        form.inputFieldArray = fields;
        scene.Loop.Step();

        // The fixture's backend is shared by the class, so a random suffix keeps the name and
        // address unique.
        var suffix = Guid.NewGuid().ToString("N")[..6];
        // Pasted unescaped into JSON, this name would close its string and add a second Password
        // property.
        var name = "o\"brien\\" + suffix + "\", \"Password\": \"x";
        var password = "pa\"ss\\word";
        // The order must match the form's field positions; address and password each appear twice.
        string[] values = ["Ann \"The\"", "O'Brien\\", "ann" + suffix + "@example.test", "ann" + suffix + "@example.test", "IE",
            name, "Nick \"\\n\"", password, password];
        for (var i = 0; i < fields.Length; i++)
        {
            fields[i].text = values[i];
        }
        using var log = new LogCapture();
        form.CreateAccount();
        // Waiting for either message ends the wait on failure too; the next line then demands
        // success.
        Assert.True(scene.WaitFor(() => log.Contains("Think account's created. Try loggin in") || log.Contains("Account creation failed")));
        Assert.True(log.Contains("Think account's created. Try loggin in"));

        scene.Manager.Login(name, password);
        Assert.True(scene.WaitFor(() => scene.Manager.IsLoggedIn || !scene.Manager.IsRequestPending && log.Contains("ERROR FROM THE CORE")));
        Assert.True(scene.Manager.IsLoggedIn);
        var user = ArgumentsContainer.GetUserDTO()!;
        Assert.Equal(name, user.UserName);
        Assert.Equal("Nick \"\\n\"", user.NickName);
        // The capture spans both creation and login, so neither may log the password.
        Assert.DoesNotContain(log.Messages, m => m.Contains(password, StringComparison.Ordinal));
    }
}
