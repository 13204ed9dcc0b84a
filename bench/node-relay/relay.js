// A bare room relay on Node.js and the ws package, speaking the part of the room protocol the room load tool
// uses (auth, create, join, raise, ping, leave). It checks no token and keeps no time-to-live: it is the
// floor a relay on Node costs, measured beside Vonta.Server with the same tool and the same load.
//   node relay.js PORT     (prints "listening PORT" once it takes connections)
'use strict';
/**
 * Keeps rooms in memory and passes events between the sockets seated in them. Each socket carries
 * its own userId, room and seat, while the shared map finds rooms by name. A client sends auth
 * before create or join, because its seat copies the userId stored by auth. One message handler
 * dispatches on the frame's op, and both a leave request and a closed socket go through the same
 * clean-up.
 */
const crypto = require('crypto');
const { WebSocketServer } = require('ws');

/**
 * Port 0 lets the system choose a free port, which is why the listening message prints the bound
 * one.
 */
const port = Number(process.argv[2] || 0);
const rooms = new Map();
const wss = new WebSocketServer({ host: '127.0.0.1', port, path: '/ws/rooms', perMessageDeflate: false });

/**
 * The master is the longest-seated player: when actor 1 leaves a room of 1, 2 and 3, it becomes 2.
 */
function roomJson(room) {
  return {
    name: room.name, maxPlayers: room.maxPlayers, isOpen: true, isVisible: true, playerTtlMs: 0, emptyRoomTtlMs: 0,
    masterActor: room.players.length ? room.players[0].actor : 0, properties: room.properties, lobbyProperties: [],
    players: room.players.map(p => ({ actor: p.actor, userId: p.userId, nickname: p.userId, active: true })),
  };
}

/**
 * A request without an id gets no acknowledgement.
 */
function answer(ws, id, body) {
  if (id !== undefined) ws.send(JSON.stringify(Object.assign({ re: id, ok: true }, body)));
}

/**
 * With an id the error is a failed reply to that request; without one it goes out as an error
 * event.
 */
function refuse(ws, id, op, error) {
  ws.send(JSON.stringify(id !== undefined ? { re: id, ok: false, op, error, message: error } : { ev: 'error', op, error, message: error }));
}

/**
 * The seat is added before answering, so the room snapshot includes the newcomer. Actor numbers
 * only grow and are not reused within a room.
 */
function enter(ws, room, id, created) {
  const seat = { actor: room.nextActor++, userId: ws.userId, ws };
  room.players.push(seat);
  ws.room = room;
  ws.seat = seat;
  answer(ws, id, { actor: seat.actor, created, rejoined: false, room: roomJson(room) });
  const entered = JSON.stringify({ ev: 'playerEntered', player: { actor: seat.actor, userId: seat.userId, nickname: seat.userId, active: true }, rejoined: false, masterActor: room.players[0].actor });
  for (const p of room.players) if (p !== seat) p.ws.send(entered);
}

/**
 * Does nothing without a room, so a close after an explicit leave is harmless. The last player out
 * deletes the room and frees its name.
 */
function leave(ws) {
  const room = ws.room;
  if (!room) return;
  room.players = room.players.filter(p => p !== ws.seat);
  ws.room = null;
  if (room.players.length === 0) rooms.delete(room.name);
}

wss.on('connection', ws => {
  ws.on('message', (data, isBinary) => {
    let frame;
    try { frame = JSON.parse(data); } catch { return refuse(ws, undefined, null, 'InvalidFrame'); }
    const id = frame.id;
    switch (frame.op) {
      case 'raise': {
        const room = ws.room;
        if (!room) return refuse(ws, id, 'raise', 'NotInRoom');
        // Serialised once for all receivers. Missing data becomes null, since JSON.stringify would
        // drop an undefined key.
        const event = JSON.stringify({ ev: 'event', code: frame.code, data: frame.data === undefined ? null : frame.data, sender: ws.seat.actor });
        for (const p of room.players) if (p !== ws.seat) p.ws.send(event);
        return answer(ws, id, {});
      }
      case 'auth':
        ws.userId = String(frame.userId || (frame.auth && frame.auth.username) || crypto.randomBytes(8).toString('hex'));
        answer(ws, id, { userId: ws.userId, nickname: ws.userId });
        return ws.send(JSON.stringify({ ev: 'connectedToMaster', userId: ws.userId, idleLimitMs: 20000 }));
      case 'ping':
        return id !== undefined ? answer(ws, id, {}) : ws.send('{"ev":"pong"}');
      case 'create': {
        const name = frame.name || crypto.randomBytes(8).toString('hex').toUpperCase();
        if (rooms.has(name)) return refuse(ws, id, 'create', 'RoomNameTaken');
        // A missing or zero maxPlayers becomes 16.
        const room = { name, maxPlayers: frame.maxPlayers || 16, properties: frame.properties || {}, players: [], nextActor: 1 };
        rooms.set(name, room);
        return enter(ws, room, id, true);
      }
      case 'join': {
        const room = rooms.get(frame.name);
        if (!room) return refuse(ws, id, 'join', 'RoomNotFound');
        if (room.players.length >= room.maxPlayers) return refuse(ws, id, 'join', 'RoomFull');
        return enter(ws, room, id, false);
      }
      case 'leave': {
        // Read before leave clears ws.room, or the reply could not name the room.
        const name = ws.room && ws.room.name;
        leave(ws);
        return answer(ws, id, { left: name });
      }
      default:
        // Unknown ops are acknowledged as successful.
        return answer(ws, id, {});
    }
  });
  ws.on('close', () => leave(ws));
});

wss.on('listening', () => console.log('listening ' + wss.address().port));
