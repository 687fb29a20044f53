using Kestrune.SDKLibrary.Core;

namespace Kestrune.SDKLibrary.SDK;

// The actions the in-house account SDK hands its Lua pages, one delegate type per shape, so a page calls
// each with plain Lua values. Lua may call an action any number of times; each call runs its step again.

/// <summary>An action without arguments: confirm, cancel, a page link, "done", a server confirmation's answer.</summary>
public delegate void TarskAction();

/// <summary>An action of two texts: login (account, password), bind (account, e-mail), password bind (e-mail, password).</summary>
public delegate void TarskAction2(string? first, string? second);

/// <summary>Registration on the register page: account, password, mail code.</summary>
public delegate void TarskRegisterAction(string? account, string? password, string? code);

/// <summary>Registration from a bind page: account, password, mail code and the page's own callback.</summary>
public delegate void TarskRegisterWithCallback(string? account, string? password, string? code, TarskRegisterCallback? callback);

/// <summary>The result of a registration started from a bind page; null on failure.</summary>
public delegate void TarskRegisterCallback(RegisterAccountRet? ret);

/// <summary>Sends a mail code to an address; "done" runs once the service has sent it.</summary>
public delegate void TarskMailCodeAction(string? mail, TarskAction? done);

/// <summary>A guest bind by mail code: guest id, e-mail, password, code.</summary>
public delegate void TarskCodeBindAction(string? guestId, string? email, string? password, string? code);
