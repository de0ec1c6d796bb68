using Quenbor.GameServices;

// The game-services server: accounts, saved games and leaderboards. See gameservices.json for its settings.
await GameServicesServer.Build(args).RunAsync();
