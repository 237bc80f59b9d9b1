using Zuldan.Server;

// Stand-alone service: configuration from appsettings.json, ZULDAN__* environment variables and the
// command line; listens where ASPNETCORE_URLS / --urls say (default http://127.0.0.1:5080).
var app = ZuldanServer.Build(args, builder =>
{
    if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
        builder.WebHost.UseUrls("http://127.0.0.1:5080");
});
await app.RunAsync();
