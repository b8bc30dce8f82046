global using System.Numerics;
global using BusRoute.Engine.Animation;
global using BusRoute.Engine.Audio;
global using BusRoute.Engine.Physics;
global using BusRoute.Engine.Scenes;
global using BusRoute.Engine.Time;
global using BusRoute.Engine.Ui;
global using static BusRoute.Game.Core.Authored;
