-- The sample's message schema, the same text as proto/game.proto (scripts ship as Lua only).
return [==[
// Messages between the sample game's client and its game server.
//
// On the wire each message is one frame: body size (4 bytes, big-endian, the 6 header bytes not counted), message id
// (2 bytes, big-endian, a value of MsgId) and the encoded message as the body. Requests go from the client to the
// server; responses and notices come back. Every request except Heartbeat needs a successful login first.
syntax = "proto3";

package sample;

option csharp_namespace = "Tessera.Tools.GameServer.Protocol";

enum MsgId {
  MSG_NONE = 0;
  LOGIN_REQUEST = 1001;        // LoginRequest
  LOGIN_RESPONSE = 1002;       // LoginResponse
  HEARTBEAT = 1003;            // Heartbeat, both ways: the server answers with its time filled in
  CHAT_REQUEST = 1101;         // ChatRequest
  CHAT_NOTICE = 1102;          // ChatNotice, to every logged-in player
  BATTLE_START_REQUEST = 1201; // BattleStartRequest
  BATTLE_START = 1202;         // BattleStart
  BATTLE_TURN_REQUEST = 1203;  // BattleTurnRequest
  BATTLE_TURN = 1204;          // BattleTurn, one for each side's blow
  BATTLE_END = 1205;           // BattleEnd
  BURST_REQUEST = 1901;        // BurstRequest: a load test of the client's receive path
  BURST_DATA = 1902;           // BurstData
}

message Card {
  int32 id = 1;
  string name = 2;
  int32 attack = 3;
  int32 hp = 4;
}

message RedDot {
  string key = 1;  // "mail", "deck"
  int32 count = 2;
}

message LoginRequest {
  string name = 1;
}

message LoginResponse {
  int32 result = 1;        // 0 = logged in; otherwise the reason in message
  string message = 2;
  int64 player_id = 3;
  string name = 4;
  repeated Card cards = 5;
  repeated RedDot red_dots = 6;
}

message Heartbeat {
  int64 client_time = 1;  // milliseconds, as the client sent it
  int64 server_time = 2;  // milliseconds since the Unix epoch, filled in by the server
}

message ChatRequest {
  string text = 1;
}

message ChatNotice {
  int64 player_id = 1;
  string name = 2;
  string text = 3;
  int64 time = 4;  // milliseconds since the Unix epoch
}

message Fighter {
  int32 id = 1;
  string name = 2;
  int32 hp = 3;
  int32 attack = 4;
}

message BattleStartRequest {
  int32 card_id = 1;  // the player's card that fights; 0 = the first card
}

message BattleStart {
  int32 battle_id = 1;
  Fighter player = 2;
  Fighter enemy = 3;
}

message BattleTurnRequest {
  int32 battle_id = 1;
  int32 skill = 2;  // 0 = attack, 1 = heavy blow (more damage, may miss)
}

message BattleTurn {
  int32 battle_id = 1;
  int32 turn = 2;
  int32 attacker = 3;  // fighter id
  int32 target = 4;    // fighter id
  int32 damage = 5;
  repeated string effects = 6;  // "hit", "crit", "miss"
  int32 target_hp = 7;          // after the blow
}

message BattleEnd {
  int32 battle_id = 1;
  int32 winner = 2;  // fighter id
  int32 turns = 3;
}

message BurstRequest {
  int32 count = 1;     // messages to send back, at most 1,000,000
  int32 seed = 2;      // picks the bodies
  int32 max_size = 3;  // largest payload in bytes, at most 65,536
}

message BurstData {
  int32 seq = 1;       // 0, 1, 2, ...
  bytes payload = 2;   // BurstPayload.Make(seed, seq, max_size)
}
]==]
