global using System.Numerics;
global using TwinTiles.Engine;
global using Color = TwinTiles.Engine.Color;
global using CrossPromotion = TwinTiles.Promo.CrossPromotion;
