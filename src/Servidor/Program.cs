// Replaced by the game server host.
return 0;
