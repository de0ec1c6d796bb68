using Quenbor.GameServices;

// The game-services server: accounts, saved games and leaderboards. See appsettings.json for its settings.
await GameServicesServer.Build(args).RunAsync();
