namespace TwinTiles.Events.Contests;

// Every contest has its own manager now (star cafe, cooking battle, kitchen contest, waffle shop, banana league,
// cookie house); this namespace stays the home callers name them from.
