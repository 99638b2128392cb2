#!/usr/bin/env python3
"""A scripted game-server stand-in for the socket tests.

Listens on a free loopback port, prints "port N", then obeys one command per line on standard input and answers
each with one line, so a test decides exactly which bytes go out in which segment:

  accept                  wait for the next client            -> ok
  send HEX                send these bytes in one call         -> ok
  pattern ID SIZE SEED    send one frame whose body is the test pattern -> ok
  flood COUNT SIZE        send COUNT frames (frame i: id 1 + i % 251, pattern body of seed i % 251) -> ok | closed
  recv N                  read exactly N bytes                 -> data HEX | eof HEX | timeout
  eof                     read until the client closes         -> eof | data HEX | timeout
  close                   close the client connection          -> ok
  reset                   close it with a reset (linger 0)     -> ok
  quit
"""
import socket
import struct
import sys

TIMEOUT = 30.0


def pattern(size, seed):
    return bytes((i * 7 + seed) % 251 for i in range(size))


def frame(msg_id, body):
    return struct.pack(">ih", len(body), msg_id) + body


def reply(text):
    sys.stdout.write(text + "\n")
    sys.stdout.flush()


def recv_exactly(conn, n):
    data = b""
    while len(data) < n:
        chunk = conn.recv(n - len(data))
        if not chunk:
            return data, False
        data += chunk
    return data, True


def main():
    server = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    server.bind(("127.0.0.1", 0))
    server.listen(8)
    server.settimeout(TIMEOUT)
    reply("port %d" % server.getsockname()[1])
    conn = None
    for line in sys.stdin:
        cmd, _, arg = line.strip().partition(" ")
        try:
            if cmd == "accept":
                conn, _ = server.accept()
                conn.settimeout(TIMEOUT)
                conn.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
                reply("ok")
            elif cmd == "send":
                conn.sendall(bytes.fromhex(arg))
                reply("ok")
            elif cmd == "pattern":
                msg_id, size, seed = (int(x) for x in arg.split())
                conn.sendall(frame(msg_id, pattern(size, seed)))
                reply("ok")
            elif cmd == "flood":
                count, size = (int(x) for x in arg.split())
                frames = [frame(1 + seed, pattern(size, seed)) for seed in range(251)]
                try:
                    for i in range(count):
                        conn.sendall(frames[i % 251])
                    reply("ok")
                except OSError:
                    reply("closed")
            elif cmd == "recv":
                data, whole = recv_exactly(conn, int(arg))
                reply(("data " if whole else "eof ") + data.hex())
            elif cmd == "eof":
                data = b""
                try:
                    while True:
                        chunk = conn.recv(65536)
                        if not chunk:
                            break
                        data += chunk
                except ConnectionResetError:
                    pass
                reply("eof" if not data else "data " + data.hex())
            elif cmd == "close":
                conn.close()
                reply("ok")
            elif cmd == "reset":
                conn.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
                conn.close()
                reply("ok")
            elif cmd == "quit":
                break
            else:
                reply("unknown command " + cmd)
        except socket.timeout:
            reply("timeout")


if __name__ == "__main__":
    main()
